namespace Plink.Game;

/// <summary>Marks the game's component assembly, so scene loading can find its types.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
