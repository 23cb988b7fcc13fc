using Plink.Platform;

namespace Plink.Game;

/// <summary>One group of consecutive level scenes, from the one it is entered at to its last.</summary>
[Serializable]
public class LevelsGroup
{
    [Header("一组关卡的首尾场景")]
    public int startSceneBuildIndex;
    public int endSceneBuildIndex;
}
