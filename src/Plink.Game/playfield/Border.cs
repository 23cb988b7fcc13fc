/*
 * Reacts only to live droplets, failing the judgment when one is set and ending the droplet either
 * way.
 */
using Plink.Platform;

namespace Plink.Game;

/// <summary>Ends the attempt: a droplet touching it fails the rhythm and is destroyed.</summary>
public class Border : MonoBehaviour
{
    public RhythmJudgment? _judgment;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        Collider2D body = collision.collider;
        if (!PlayfieldBodies.IsLive(body, "Droplet")) return;
        if (_judgment != null)
        {
            // Done before Fail, so whatever that runs finds rhythmNo at 0 and the reason already
            // given.
            _judgment.rhythmNo = 0;
            _judgment.FailingBecause(AttemptEnd.Border);
            _judgment.Fail();
        }
        else Debug.LogWarning($"{RhythmDataFaults.Describe(this)}: _judgment is not set; the attempt is not failed");
        // Without a root, the touching body's own object is ended instead.
        Transform? root = PlayfieldBodies.RootOf(this, body);
        PlayfieldBodies.End(root != null ? root.gameObject : body.gameObject);
    }
}
