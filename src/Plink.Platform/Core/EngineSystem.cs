namespace Plink.Platform;

/// <summary>
/// An engine service that takes part in the frame (physics, pointer reports, animation, audio).
/// All are created, in hook order, by the engine's constructor; each hook runs at one fixed point
/// of the frame written down in <see cref="Engine.RunFrame"/>.
/// </summary>
internal abstract class EngineSystem
{
    protected Engine engine = null!;

    internal void Attach(Engine e) => engine = e;

    /// <summary>True for the services a paused frame still runs (input-side audio, widget presses).</summary>
    internal virtual bool runsWhilePaused => false;

    /// <summary>Step 2, after the input state of the frame is set.</summary>
    internal virtual void FrameStart() { }

    /// <summary>Step 4, once per fixed step, after FixedUpdate (the physics step and its reports).</summary>
    internal virtual void FixedStep(float dt) { }

    /// <summary>Step 5: pointer reports on colliders, then on widgets.</summary>
    internal virtual void Pointer() { }

    /// <summary>Between step 7 and 8: animators, tweens and other per-frame engine work.</summary>
    internal virtual void AfterUpdate(float dt) { }

    /// <summary>Step 9, after destructions and unloads took effect.</summary>
    internal virtual void EndFrame() { }
}
