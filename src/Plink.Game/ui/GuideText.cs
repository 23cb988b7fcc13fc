namespace Plink.Game;

/// <summary>The guide line under the character once the way on is open ("点击人物开始游戏" in Chinese; the English entry says which button leads on).</summary>
public static class GuideText
{
    public const string Start = "@guide.start";
}
