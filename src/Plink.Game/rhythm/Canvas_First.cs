using Plink.Platform;

namespace Plink.Game;

/// <summary>Entry points for a level's interface controls that arm and disarm its launcher.</summary>
public class Canvas_First : MonoBehaviour
{
    public RhythmJudgment? judgment;

    public void OffSpawnerOff() => Set(false);

    public void OnSpawnerOn() => Set(true);

    private void Set(bool armed)
    {
        if (judgment != null && judgment.spawner != null)
        {
            judgment.spawner.canShoot = armed;
            return;
        }
        string missing = judgment == null ? "judgment is not set" : "its judgment has no spawner";
        Debug.LogWarning($"{RhythmDataFaults.Describe(this)}: {missing}; the launcher stays as it is");
    }
}
