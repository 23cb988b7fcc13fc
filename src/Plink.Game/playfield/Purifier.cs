using Plink.Platform;

namespace Plink.Game;

/// <summary>Swallows dirt: dirt entering is destroyed and a <c>Purifier</c> hit is reported. The droplet passes.</summary>
public class Purifier : MonoBehaviour
{
    public RhythmJudgment? _parent;
    public Walkman? walkman;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!PlayfieldBodies.IsLive(other, "Dirt")) return;
        Transform? root = PlayfieldBodies.RootOf(this, other);
        PlayfieldBodies.End(root != null ? root.gameObject : other.gameObject);
        PlayfieldBodies.Report(this, _parent, RhythmPoint.pointType.Purifier, walkman);
        AudioManager.PlayFSAudio("落地", false);
    }
}
