using Plink.Content.Tests.House;
using Plink.Game;
using Plink.Platform;

namespace Plink.Content.Tests.Levels;

/// <summary>
/// One shipped level played as a player would: the game boots straight into the level (the
/// transition manager's test start, as <c>plink --scene N</c> does), pieces are set by pointer
/// drags, and the droplet is launched with Space.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    public readonly ShippedGame game;
    public readonly int level;
    public readonly float dt;
    public int passes;
    private readonly Action _pass;

    public LevelRun(int level, float dt = 1f / 60f)
    {
        this.level = level;
        this.dt = dt;
        game = new ShippedGame();
        TransitionManager.BootInto(level);
        _pass = () => passes++;
        Plink.Game.EventHandler.TransAutoEvent += _pass;
    }

    public HeadlessHost host => game.host;

    public RhythmJudgment judge => Find<RhythmJudgment>("Judge");

    public DropletSpawner launcher => Find<DropletSpawner>("Launcher");

    /// <summary>A component on the named object of this level's scene (active or not).</summary>
    public T Find<T>(string name) where T : Component
    {
        Scene scene = SceneManager.GetSceneByBuildIndex(level) ?? throw new InvalidOperationException($"level {level} is not loaded");
        foreach (GameObject root in scene.GetRootGameObjects())
            foreach (T c in root.GetComponentsInChildren<T>(true))
                if (c.gameObject.name == name) return c;
        throw new InvalidOperationException($"no {typeof(T).Name} on an object named \"{name}\" in level {level}");
    }

    /// <summary>Boots into the level and waits until its launcher is armed and the pieces have settled.</summary>
    public void Begin()
    {
        Assert.True(host.RunUntil(() => game.Active == level && SceneManager.GetSceneByBuildIndex(level) != null, 10f, dt),
            $"level {level} never became active; loaded {string.Join(",", game.Loaded)}");
        Assert.True(host.RunUntil(() => Find<LevelManager>("LevelManager").isMe && launcher.canShoot && !judge.stoped, 10f, dt),
            $"level {level} was never armed");
        host.RunSeconds(1f, dt);
    }

    private Vector2 Screen(Vector3 world) => (Vector2)Camera.main!.WorldToScreenPoint(world);

    /// <summary>Presses on the track piece, moves the pointer by the steps along its track, releases.</summary>
    public void Slide(string name, int steps)
    {
        MoveInTrack piece = Find<MoveInTrack>(name);
        Vector3 from = piece.transform.position;
        Vector3 axis = piece._dir == MoveInTrack.dir.X ? new Vector3(1f, 0f, 0f) : new Vector3(0f, 1f, 0f);
        Drag(from, t => from + axis * (steps * piece.unitDis * t));
    }

    /// <summary>Presses on the turning piece away from its axis, moves the pointer round the axis by the steps, releases.</summary>
    public void Turn(string name, int steps)
    {
        RotateByAxis piece = Find<RotateByAxis>(name);
        Vector3 axis = piece.rotateAxis!.position;
        Vector3 grip = piece.transform.position;
        Vector3 arm = grip - axis;
        if (arm.magnitude < 0.5f) arm = piece.transform.right * 1.5f;
        float total = steps * piece.angleLimit;
        Drag(axis + arm, t => axis + Quaternion.Euler(0f, 0f, total * t) * arm);
    }

    private void Drag(Vector3 press, Func<float, Vector3> path)
    {
        host.Pointer(Screen(press), true);
        host.Frame(dt);
        const int moves = 12;
        for (int i = 1; i <= moves; i++)
        {
            host.Pointer(Screen(path(i / (float)moves)), true);
            host.Frame(dt);
        }
        host.Pointer(Screen(path(1f)), false);
        host.Frame(dt);
        host.MovePointer(new Vector2(5f, 5f));
        // Let the smoothing settle on the new step.
        host.RunSeconds(1f, dt);
    }

    /// <summary>The root of the droplet launched last; null once it has been destroyed.</summary>
    public GameObject? droplet;

    public void Launch()
    {
        Test_Player? before = Test_Player.instance;
        host.PressKey(KeyCode.Space);
        host.Frame(dt);
        Assert.True(Test_Player.instance != null && Test_Player.instance != before, "Space launched no droplet");
        droplet = Test_Player.instance!.gameObject;
    }

    /// <summary>The launched droplet's body while it is out (not inside a pipe), or null.</summary>
    public GameObject? Droplet => droplet != null && droplet.transform.childCount > 0 && droplet.transform.GetChild(0).gameObject.activeSelf ? droplet.transform.GetChild(0).gameObject : null;

    /// <summary>Runs until the level is passed or the attempt failed (launcher armed again with no droplet), at most <paramref name="seconds"/>.</summary>
    public Outcome RunAttempt(float seconds = 30f, Action<float>? eachFrame = null)
    {
        float t = 0f;
        int start = passes;
        bool failed = false;
        Action onFail = () => failed = true;
        RhythmJudgment j = judge;
        j.JudgeFalseThenRestart += onFail;
        try
        {
            while (t < seconds)
            {
                host.Frame(dt);
                t += dt;
                eachFrame?.Invoke(t);
                if (passes > start) return new Outcome(true, t);
                if (failed && droplet == null) return new Outcome(false, t);
            }
            return new Outcome(false, float.PositiveInfinity);
        }
        finally
        {
            j.JudgeFalseThenRestart -= onFail;
        }
    }

    public void Dispose()
    {
        Plink.Game.EventHandler.TransAutoEvent -= _pass;
        game.Dispose();
    }
}

internal readonly record struct Outcome(bool passed, float seconds)
{
    public bool ended => float.IsFinite(seconds);
}
