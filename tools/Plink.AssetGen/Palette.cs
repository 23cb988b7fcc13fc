namespace Plink.AssetGen;

/// <summary>The game's colours: one per material, the same on pieces, markers and flashes.</summary>
public static class Palette
{
    public static readonly Rgba Leaf = Rgba.Hex("7BC67E");
    public static readonly Rgba Branch = Rgba.Hex("A47551");
    public static readonly Rgba Ring = Rgba.Hex("F2C14E");
    public static readonly Rgba Unknown = Rgba.Hex("9AA5B1");
    public static readonly Rgba Purifier = Rgba.Hex("4FC3F7");
    public static readonly Rgba Seesaw = Rgba.Hex("F28C38");
    public static readonly Rgba Destroiable = Rgba.Hex("E85D75");

    public static readonly Rgba Droplet = Rgba.Hex("3DA5F4");
    public static readonly Rgba Slate = Rgba.Hex("2E3440");
    public static readonly Rgba Pipe = Rgba.Hex("2A9D8F");
    /// <summary>The level's exit: a colour no material and no other piece has.</summary>
    public static readonly Rgba Exit = Rgba.Hex("4A54A8");
    public static readonly Rgba Dirt = Rgba.Hex("8A6A4F");
    public static readonly Rgba Panel = Rgba.Hex("F7F9FC");
    public static readonly Rgba Vinyl = Rgba.Hex("1C1E24");

    public static readonly (string Name, Rgba Colour)[] Materials =
    [
        ("Leaf", Leaf), ("Branch", Branch), ("Ring", Ring), ("Unknown", Unknown),
        ("Purifier", Purifier), ("Seesaw", Seesaw), ("Destroiable", Destroiable),
    ];

    /// <summary>Backgrounds of levels 5 to 12, round the colour wheel: top and bottom tint.</summary>
    public static readonly (string Name, Rgba Top, Rgba Bottom)[] Levels =
    [
        ("sky", Rgba.Hex("BFE1F7"), Rgba.Hex("EEF7FD")),
        ("mint", Rgba.Hex("C3EBD7"), Rgba.Hex("EFFAF4")),
        ("sand", Rgba.Hex("F1E1B8"), Rgba.Hex("FCF7EA")),
        ("peach", Rgba.Hex("F8D2BE"), Rgba.Hex("FEF2EB")),
        ("rose", Rgba.Hex("F4D0DC"), Rgba.Hex("FDF1F5")),
        ("lilac", Rgba.Hex("DCD0F2"), Rgba.Hex("F6F2FC")),
        ("moss", Rgba.Hex("DCE5BF"), Rgba.Hex("F6F9EC")),
        ("teal", Rgba.Hex("BDE4E4"), Rgba.Hex("EDF8F8")),
    ];
}
