namespace Plink.Platform;

public enum LoadSceneMode
{
    /// <summary>Unloads every other loaded scene when the new one is in.</summary>
    Single,
    /// <summary>Adds the scene beside those already loaded.</summary>
    Additive,
}
