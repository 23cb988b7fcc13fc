/*
 * Subscribes to the judgment's failure event on Start, then answers each failure by instantiating
 * the template and handing the copy the same judgment, through which a later failure switches it
 * off.
 */
using Plink.Platform;

namespace Plink.Game;

/// <summary>Places a fresh piece of dirt at its own position after every failed attempt.</summary>
public class DirtSpawner : MonoBehaviour
{
    public GameObject? pfb;
    public RhythmJudgment? _parent;

    /// <summary>
    /// Holds the judgment Start subscribed to, so OnDestroy unsubscribes from that one even if
    /// _parent has been reassigned.
    /// </summary>
    private RhythmJudgment? _subscribedTo;

    protected override void Start()
    {
        if (_parent != null)
        {
            _parent.JudgeFalseThenRestart += SpawnerDirt;
            _subscribedTo = _parent;
        }
        else Debug.LogWarning($"{RhythmDataFaults.Describe(this)}: _parent is not set; no dirt will be spawned");
    }

    protected override void OnDestroy()
    {
        if (_subscribedTo != null) _subscribedTo.JudgeFalseThenRestart -= SpawnerDirt;
    }

    public void SpawnerDirt()
    {
        if (pfb == null)
        {
            Debug.LogWarning($"{RhythmDataFaults.Describe(this)}: pfb is not set; no dirt is spawned");
            return;
        }
        GameObject dirt = Instantiate(pfb, transform.position, Quaternion.identity);
        Dirt? d = dirt.GetComponent<Dirt>();
        if (d == null)
        {
            Debug.LogWarning($"{RhythmDataFaults.Describe(this)}: the dirt template's root carries no Dirt; the copy is not removed by failures");
            return;
        }
        // Dirt's own Start may call Oninit too; whichever call comes second finds a subscription
        // held and adds no second handler.
        if (_parent != null) d.Oninit(_parent);
    }
}
