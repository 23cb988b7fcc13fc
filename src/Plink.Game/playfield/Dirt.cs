using Plink.Platform;

namespace Plink.Game;

/// <summary>A loose body built like the droplet; a failed attempt removes it from the level.</summary>
public class Dirt : MonoBehaviour
{
    public RhythmJudgment? _parent;

    private RhythmJudgment? _subscribedTo;

    protected override void Start()
    {
        if (_parent != null) Oninit(_parent);
    }

    /// <summary>Takes the judgment and listens for its failures; a dirt holds at most one subscription.</summary>
    public void Oninit(RhythmJudgment p)
    {
        _parent = p;
        if (_subscribedTo != null || p == null) return;
        p.JudgeFalseThenRestart += DestroyThis;
        _subscribedTo = p;
    }

    public void DestroyThis() => gameObject.SetActive(false);

    protected override void OnDisable()
    {
        if (_subscribedTo == null) return;
        _subscribedTo.JudgeFalseThenRestart -= DestroyThis;
        _subscribedTo = null;
    }
}
