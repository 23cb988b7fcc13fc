using Plink.Platform;

namespace Plink.Game;

/// <summary>A loose body built like the droplet; a failed attempt removes it from the level.</summary>
public class Dirt : MonoBehaviour
{
    public RhythmJudgment? _parent;

    private RhythmJudgment? _subscribedTo;

    // Taking a handler off an event builds a new handler list. A dirt switched off in flight (a
    // purifier or a border ends it) only drops its subscription here; the handler takes itself
    // off the next time a failure is told, which is between attempts.
    private RhythmJudgment? _dropped;

    protected override void Start()
    {
        if (_parent != null) Oninit(_parent);
    }

    /// <summary>Takes the judgment and listens for its failures; a dirt holds at most one subscription.</summary>
    public void Oninit(RhythmJudgment p)
    {
        _parent = p;
        if (_subscribedTo != null || p == null) return;
        TakeOffDropped();
        p.JudgeFalseThenRestart += OnFailure;
        _subscribedTo = p;
    }

    public void DestroyThis() => gameObject.SetActive(false);

    private void OnFailure()
    {
        if (_subscribedTo == null) TakeOffDropped();
        else DestroyThis();
    }

    private void TakeOffDropped()
    {
        if (_dropped == null) return;
        _dropped.JudgeFalseThenRestart -= OnFailure;
        _dropped = null;
    }

    protected override void OnDisable()
    {
        if (_subscribedTo == null) return;
        _dropped = _subscribedTo;
        _subscribedTo = null;
    }
}
