namespace Plink.Game;

/// <summary>Texts the panels write themselves (values, on and off), looked up by key.</summary>
internal static class UiText
{
    /// <summary>The key's text in the current language; <paramref name="english"/> until a table holds it.</summary>
    public static string Get(string key, string english) => english;

    public static string OnOff(bool on) => on ? Get("settings.on", "On") : Get("settings.off", "Off");

    public static string Percent(float volume) => $"{(int)MathF.Round(volume * 100f)} %";
}
