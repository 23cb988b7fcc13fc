using Plink.Platform;

namespace Plink.Game;

/// <summary>Texts the panels write themselves (values, on and off), looked up by key.</summary>
internal static class UiText
{
    /// <summary>The key's text in the current language; <paramref name="english"/> when no table holds it.</summary>
    public static string Get(string key, string english)
    {
        string shown = Strings.Get(key);
        return shown.Length > 0 && shown[0] == '@' && shown.AsSpan(1).SequenceEqual(key) ? english : shown;
    }

    public static string OnOff(bool on) => on ? Get("settings.on", "On") : Get("settings.off", "Off");

    public static string Percent(float volume) => $"{(int)MathF.Round(volume * 100f)} %";
}
