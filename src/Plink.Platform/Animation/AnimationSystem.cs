/*
 * Runs the frame's animation pass: animators first, then tweens, so a tween writing the same
 * transform value wins. Each animator stores its own list slot in systemIndex, with -1 meaning
 * unregistered, so removal needs no search. Removal during the pass only empties the slot, and
 * Compact closes the gaps afterwards.
 */
namespace Plink.Platform;

/// <summary>
/// Steps animators and tweens once a frame, after Update and the timed sequences, so what they
/// write is what LateUpdate and the drawing see. Lists are swept in place: nothing allocates per frame.
/// </summary>
internal sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator?> _animators = new(32);
    private readonly List<TweenHandle> _tweens = new(8);
    private bool _stepping;
    private bool _animatorsDirty;

    internal void Add(Animator a)
    {
        // A second Add would put the animator in two slots and step it twice a frame.
        if (a.systemIndex >= 0) return;
        a.systemIndex = _animators.Count;
        _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        int i = a.systemIndex;
        if (i < 0) return;
        a.systemIndex = -1;
        // Emptying the slot keeps the other indices valid while AfterUpdate is walking the list.
        if (i < _animators.Count && ReferenceEquals(_animators[i], a)) _animators[i] = null;
        _animatorsDirty = true;
        if (!_stepping) Compact();
    }

    internal void Add(TweenHandle t) => _tweens.Add(t);

    internal int animatorCount => _animators.Count;

    internal override void AfterUpdate(float dt)
    {
        float unscaled = engine.unscaledDeltaTime;
        _stepping = true;
        try
        {
            // Animators enabled during this pass are appended and wait for the next frame.
            int n = _animators.Count;
            for (int i = 0; i < n; i++)
            {
                Animator? a = _animators[i];
                if (a == null) continue;
                try
                {
                    a.Step(a.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : dt);
                }
                catch (Exception e)
                {
                    engine.ReportException(e, a);
                }
            }

            // Counted after the animators ran; tweens added by callbacks in the loop below wait
            // for the next frame.
            n = _tweens.Count;
            bool anyDone = false;
            for (int i = 0; i < n; i++)
            {
                TweenHandle t = _tweens[i];
                if (t.isActive)
                {
                    try { t.Step(t.ignoreTimeScale ? unscaled : dt); }
                    catch (Exception e) { engine.ReportException(e, null); }
                }
                // Also catches tweens killed before their turn, which were not stepped.
                anyDone |= !t.isActive;
            }
            if (anyDone) _tweens.RemoveAll(static t => !t.isActive);
        }
        finally
        {
            _stepping = false;
        }
        if (_animatorsDirty) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            Animator? a = _animators[r];
            if (a == null) continue;
            // Slots and indices move together: [A, null, C] becomes [A, C], and C's index goes
            // from 2 to 1.
            a.systemIndex = w;
            _animators[w++] = a;
        }
        _animators.RemoveRange(w, _animators.Count - w);
        _animatorsDirty = false;
    }
}
