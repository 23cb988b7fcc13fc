namespace Plink.Game;

/// <summary>The guide line under the character once the way on is open ("点击人物开始游戏" in Chinese; the English entry says which button leads on).</summary>
public static class GuideText
{
    public const string Start = "@guide.start";

    /// <summary>The guide line while the revealed item waits to be taken, so the line under the character never asks for what is done.</summary>
    public const string Find = "@guide.find";
}
