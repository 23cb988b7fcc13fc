using Plink.Platform;

// Stand-ins until the engine's services land in main (prefs, application, screen, animator,
// tween, widgets, audio). Each is the smallest shape the flow components need; delete this file
// and the aliases at the top of the flow files once the engine's own types are merged.
namespace Plink.Game.FlowStandIns;

/// <summary>stand-in until the engine's Prefs lands: integers by key, kept in memory.</summary>
public static class Prefs
{
    private static readonly Dictionary<string, int> Store = new();

    public static int GetInt(string key, int defaultValue = 0) => Store.TryGetValue(key, out int v) ? v : defaultValue;
    public static void SetInt(string key, int value) => Store[key] = value;
    public static bool HasKey(string key) => Store.ContainsKey(key);
    public static void Save() { }
    public static void DeleteAll() => Store.Clear();
}

/// <summary>stand-in until the engine's Application lands.</summary>
public static class Application
{
    public static int targetFrameRate { get; set; } = -1;
}

/// <summary>stand-in until the engine's SleepTimeout lands.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>stand-in until the engine's Screen lands.</summary>
public static class Screen
{
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
}

/// <summary>stand-in until the engine's Animator lands: remembers the states it was told to play.</summary>
public sealed class Animator : Behaviour
{
    public readonly List<string> played = new();

    public void Play(string stateName) => played.Add(stateName);
}

/// <summary>stand-in until the engine's Image lands.</summary>
public sealed class Image : Behaviour
{
    public float fillAmount;
}

/// <summary>stand-in until the engine's Button lands.</summary>
public sealed class Button : Behaviour
{
    public bool interactable = true;
}

/// <summary>stand-in until the engine's AudioSource lands.</summary>
public sealed class AudioSource : Behaviour
{
    public int playCount;

    public void Play() => playCount++;
}

/// <summary>stand-in until the engine's widget pointer reports land.</summary>
public sealed class PointerEventData;

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
