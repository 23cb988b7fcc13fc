namespace Plink.Platform;

// The frame loop: Tick cuts real time into frames, RunFrame is the one written order of a frame.
public sealed partial class Engine
{
    /// <summary>
    /// The engine services, created here in the order their hooks run within a step of
    /// <see cref="RunFrame"/> (pointer reports reach colliders before widgets, whatever the scene
    /// creates first). Each system's hooks, by step:
    /// <list type="bullet">
    /// <item><see cref="AppState"/>: none; the host reads it after the frame.</item>
    /// <item><see cref="AudioSystem"/>: 2 (FrameStart: sounding voices advance, ended ones stop).</item>
    /// <item><see cref="PhysicsWorld"/>: 4 (FixedStep: the step, then its reports) and 9 (EndFrame: idle contact pairs released).</item>
    /// <item><see cref="PointerReports"/>: 5 (Pointer: reports on colliders).</item>
    /// <item><see cref="WidgetSystem"/>: 5 (Pointer: reports on widgets, after the colliders).</item>
    /// <item><see cref="AnimationSystem"/>: 7 (AfterUpdate: animators and tweens).</item>
    /// <item><see cref="RenderSystem"/>: 7 (AfterUpdate: particles) and 9 (EndFrame: trails sample).</item>
    /// </list>
    /// </summary>
    private void CreateSystems()
    {
        GetSystem<AppState>();
        GetSystem<AudioSystem>();
        GetSystem<PhysicsWorld>();
        GetSystem<PointerReports>();
        GetSystem<WidgetSystem>();
        GetSystem<AnimationSystem>();
        GetSystem<RenderSystem>();
    }

    /// <summary>
    /// Runs real elapsed time: capped at <see cref="Time.maximumDeltaTime"/>; a stall longer than
    /// <see cref="StallThreshold"/> runs as several whole frames of at most <see cref="CatchUpFrame"/>,
    /// so per-frame clocks never judge against a stale value. Returns the number of frames run.
    /// </summary>
    public int Tick(float realElapsed)
    {
        if (float.IsNaN(realElapsed) || realElapsed < 0f) realElapsed = 0f;
        float elapsed = MathF.Min(realElapsed, Time.maximumDeltaTime);
        if (elapsed <= StallThreshold)
        {
            RunFrame(elapsed);
            return 1;
        }
        int n = (int)MathF.Ceiling(elapsed / CatchUpFrame - 1e-4f);
        float each = elapsed / n;
        for (int i = 0; i < n; i++) RunFrame(each);
        return n;
    }

    /// <summary>
    /// One frame, in this order:
    /// 1. time; 2. input; 3. completed scene loads come in (Awake/OnEnable);
    /// 4. fixed steps (FixedUpdate, physics step, its reports; at most 40);
    /// 5. pointer reports (colliders, then widgets); 6. Start for new components, then Update;
    /// 7. timed sequences resume, then due delayed calls; then animators and tweens;
    /// 8. LateUpdate; 9. delayed destructions and scene unloads take effect.
    /// While the game is paused a frame runs only steps 2, 5 (widgets), 6, 7 and 8 for the
    /// components marked to run while paused, and 9 (see Engine.Pause.cs).
    /// The host draws after it returns.
    /// </summary>
    public void RunFrame(float dt)
    {
        realDeltaTime = dt;
        realTimeD += dt;
        if (_paused)
        {
            RunPausedFrame(dt);
            return;
        }

        // 1. time
        frameCount++;
        unscaledDeltaTime = dt;
        deltaTime = dt * timeScale;
        timeD += deltaTime;
        unscaledTimeD += dt;

        // 2. input
        input.BeginFrame();
        for (int i = 0; i < _systems.Count; i++) _systems[i].FrameStart();

        // 3. scene loads
        CompleteLoads();

        // 4. fixed steps
        RunStarts();
        _accumulator += deltaTime;
        int steps = 0;
        inFixedStep = true;
        try
        {
            while (_accumulator >= fixedDeltaTime - 1e-9 && steps < MaxFixedStepsPerFrame)
            {
                _accumulator -= fixedDeltaTime;
                fixedTimeD += fixedDeltaTime;
                steps++;
                int n = _fixedUpdaters.Count;
                for (int i = 0; i < n; i++)
                {
                    MonoBehaviour b = _fixedUpdaters[i];
                    if (b.state == LifecycleState.Started && b.enableCalled)
                        Call(b, static x => x.FixedUpdate());
                }
                for (int i = 0; i < _systems.Count; i++) _systems[i].FixedStep(fixedDeltaTime);
            }
        }
        finally
        {
            inFixedStep = false;
        }
        if (steps == MaxFixedStepsPerFrame && _accumulator > fixedDeltaTime) _accumulator = 0;
        fixedStepsLastFrame = steps;

        // 5. pointer reports
        for (int i = 0; i < _systems.Count; i++) _systems[i].Pointer();

        // 6. Start, Update
        RunStarts();
        {
            int n = _updaters.Count;
            for (int i = 0; i < n; i++)
            {
                MonoBehaviour b = _updaters[i];
                if (b.state == LifecycleState.Started && b.enableCalled)
                    Call(b, static x => x.Update());
            }
        }

        // 7. sequences, delayed calls, engine animation
        scheduler.Resume();
        for (int i = 0; i < _systems.Count; i++) _systems[i].AfterUpdate(deltaTime);

        // 8. LateUpdate
        {
            int n = _lateUpdaters.Count;
            for (int i = 0; i < n; i++)
            {
                MonoBehaviour b = _lateUpdaters[i];
                if (b.state == LifecycleState.Started && b.enableCalled)
                    Call(b, static x => x.LateUpdate());
            }
        }

        // 9. end of frame
        EndOfFrame();
        for (int i = 0; i < _systems.Count; i++) _systems[i].EndFrame();
        Debug.EndOfFrame(); // the log file's lines go out now, off the game thread
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Starts may awaken more components; those wait for the next pass.
        _startSwap.Clear();
        _startSwap.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (MonoBehaviour b in _startSwap)
        {
            if (b.state != LifecycleState.Awoken) continue;
            if (!b.enableCalled) { _startQueue.Add(b); continue; }
            b.state = LifecycleState.Started;
            Call(b, static x => x.Start());
        }
        _startSwap.Clear();
    }

    /// <summary>Runs one game callback, keeping the caller for lookups; a failure is logged, never thrown.</summary>
    internal void Call(MonoBehaviour b, Action<MonoBehaviour> callback)
    {
        Component? saved = caller;
        caller = b;
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            ReportException(e, b);
        }
        finally
        {
            caller = saved;
        }
    }

    internal void Call<TArg>(MonoBehaviour b, Action<MonoBehaviour, TArg> callback, TArg arg)
    {
        Component? saved = caller;
        caller = b;
        try
        {
            callback(b, arg);
        }
        catch (Exception e)
        {
            ReportException(e, b);
        }
        finally
        {
            caller = saved;
        }
    }

    internal void ReportException(Exception e, Component? where)
    {
        _exceptions.Add(e);
        string at = where is { IsAlive: true } ? $" in {where.GetType().Name} on \"{where.name}\"" : "";
        Debug.LogError($"exception{at}: {e}");
    }
}
