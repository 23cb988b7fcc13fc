using Plink.Platform;

namespace Plink.Game;

/// <summary>The run's progress flags, reachable from everywhere as <see cref="instance"/>.</summary>
public class EnterRecord : MonoBehaviour
{
    public static EnterRecord? instance;

    public bool hasEnteredGame;
    public bool hasEnteredGroupsLevel;
    public int startLevelIndex;

    protected override void Awake()
    {
        // The first record wins; one that comes with a later scene removes its own object.
        if (instance == null) instance = this;
        else Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
