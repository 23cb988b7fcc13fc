using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Plink.Desktop.Rendering;
using Plink.Platform;

namespace Plink.Desktop.Hosting;

/// <summary>
/// The desktop host. Each MonoGame update waits as the frame pacing says (the game's target rate;
/// MonoGame's own fixed step stays off, so it never calls Update back to back to catch up), reads
/// the devices and runs one engine tick with the real time since the previous frame began (the
/// engine alone splits a stall into catch-up frames); each draw paints the world through the main
/// camera, then the passes over it (canvases, pointer).
/// </summary>
internal sealed class PlinkGame : Microsoft.Xna.Framework.Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly HostOptions _options;
    private readonly ISceneSource _scenes;
    private readonly InputMapper _input = new();
    private readonly Stopwatch _clock = new();
    private readonly List<IDrawPass> _passes = new();
    private Engine? _engine;
    private SpriteBatch? _batch;
    private TextureCache? _textures;
    private TextRenderer? _text;
    private CanvasRenderer? _canvases;
    private WorldRenderer? _world;
    private DrawContext? _context;
    private readonly DrawCounts _counts = new();
    private CursorApplier? _cursor;
    private readonly AudioHost _audio = new();
    private readonly FrameMeasurement? _measurement;
    private readonly ScreenshotCapture? _screenshot;
    private AsyncOperation? _bootLoad;
    private bool _sceneRequested;
    private int _appliedFrameRate = int.MinValue;
    private double _period;
    private double _frameStart;
    private double _frameDue;

    // Under vsync the display paces too. Waiting the whole period from a start just after one of its
    // beats would creep later on a display a little faster than the target and miss a beat now and
    // then; half a millisecond less covers displays within a few percent of the rate.
    private const double VsyncSlack = 0.0005;
    private bool _resizing;
    private bool _f11Held;
    private bool _f3Held;
    private PhysicsDebugView? _physicsView;

    /// <summary>0 when the run ended normally; set before exiting otherwise.</summary>
    public int exitCode { get; private set; }

    private readonly bool _isDemo;

    public PlinkGame(HostOptions options, ISceneSource scenes, bool isDemo)
    {
        _options = options;
        _scenes = scenes;
        GameSettings kept = Settings.current;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.width ?? kept.windowWidth,
            PreferredBackBufferHeight = options.height ?? kept.windowHeight,
            IsFullScreen = options.fullscreen ?? kept.fullScreen,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = options.measure == null, // a measurement runs flat out
            PreferMultiSampling = false,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Plink";
        _isDemo = isDemo;
        if (options.measure is WindowMeasure m) _measurement = new FrameMeasurement(m);
        if (options.exitWhenInteractive) _titleReadiness = new TitleReadiness();
        if (options.isScreenshot) _screenshot = new ScreenshotCapture(options.screenshotPath!, options.screenshotFrames);
    }

    /// <summary>Layers drawn after the world, by order (canvases go here).</summary>
    public void AddPass(IDrawPass pass)
    {
        _passes.Add(pass);
        _passes.Sort(static (a, b) => a.order.CompareTo(b.order));
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (VideoDriver.Problem(VideoDriver.Current(), Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")) is string unseen)
        {
            Console.Error.WriteLine("error: " + unseen);
            exitCode = 1;
            _unseen = true;
            Exit();
            return;
        }
        Window.ClientSizeChanged += OnResize;
        Settings.changed += OnSettingsChanged;
        // LoadContent (in base.Initialize) made the renderers, which hear what is told ahead.
        _engine = new Engine(_scenes) { drawForecast = new Forecasts(_canvases?.ahead, _textures!) };
        _audio.Open();
        SyncScreenSize();
        // A game with a transition manager goes to scene N itself; the demo just loads it.
        if (!_isDemo && _options.scene is int n && n != 0)
        {
            Plink.Game.TransitionManager.BootInto(n);
            _sceneRequested = true;
        }
        else if (!_isDemo && _options.test) Plink.Game.TransitionManager.BootInTestMode();
        _bootLoad = SceneManager.LoadSceneAsync(0, LoadSceneMode.Additive);
        _clock.Start();
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _textures = new TextureCache(GraphicsDevice);
        _text = TextRenderer.TryCreate();
        _world = new WorldRenderer(GraphicsDevice);
        _cursor = new CursorApplier(this, _textures);
        _context = new DrawContext { device = GraphicsDevice, batch = _batch, textures = _textures, text = _text, counts = _counts };
        if (!_options.worldOnly) AddPass(_canvases = new CanvasRenderer(GraphicsDevice));
        _physicsView = new PhysicsDebugView(GraphicsDevice) { visible = _options.physicsDebug };
        AddPass(_physicsView);
    }

    private void OnResize(object? sender, EventArgs e)
    {
        if (_resizing) return;
        Rectangle c = Window.ClientBounds;
        if (c.Width <= 0 || c.Height <= 0) return; // minimised
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = c.Width;
            _graphics.PreferredBackBufferHeight = c.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
        SyncScreenSize();
        if (!_graphics.IsFullScreen) _windowSize = (c.Width, c.Height);
    }

    // The window's size is kept once a resize has settled, not on every step of a drag.
    private (int w, int h)? _windowSize;
    private readonly Stopwatch _sinceResize = new();

    private void KeepWindowSize()
    {
        if (_options.isScripted || _windowSize is not (int w, int h)) return;
        if (!_sinceResize.IsRunning) { _sinceResize.Restart(); return; }
        if (_sinceResize.Elapsed.TotalSeconds < 1) return;
        _sinceResize.Reset();
        _windowSize = null;
        StoreWindowSize(w, h);
    }

    // Apart from KeepWindowSize: a lambda there would capture its locals, and the closure would be
    // allocated on every frame's call, not only when a size is stored.
    private static void StoreWindowSize(int w, int h)
    {
        w = Math.Clamp(w, GameSettings.MinWindowSide, GameSettings.MaxWindowSide);
        h = Math.Clamp(h, GameSettings.MinWindowSide, GameSettings.MaxWindowSide);
        Settings.Change(s => { s.windowWidth = w; s.windowHeight = h; });
    }

    private void OnSettingsChanged(GameSettings s)
    {
        // A scripted run keeps the window it was given.
        if (!_options.isScripted) ApplyFullScreen(s.fullScreen);
    }

    private void ApplyFullScreen(bool on)
    {
        if (on == _graphics.IsFullScreen) return;
        _graphics.IsFullScreen = on;
        if (!on)
        {
            _graphics.PreferredBackBufferWidth = Settings.current.windowWidth;
            _graphics.PreferredBackBufferHeight = Settings.current.windowHeight;
        }
        _graphics.ApplyChanges();
    }

    private bool _focused = true;

    /// <summary>Tells the game when the window gains or loses the keyboard focus (a scripted run never loses it).</summary>
    private void ReportFocus()
    {
        bool now = IsActive || _options.isScripted;
        if (now == _focused) return;
        _focused = now;
        Application.SetFocused(now);
    }

    private Point BackBuffer => new(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    private void SyncScreenSize()
    {
        if (_engine == null) return;
        Point bb = BackBuffer;
        _engine.screenWidth = bb.X;
        _engine.screenHeight = bb.Y;
        InputMapper.SetTouchSpace(bb);
    }

    private int _scriptedFrame;
    private readonly TitleReadiness? _titleReadiness;

    // A script's frame: asked for, and when its parts began (Stopwatch ticks), with the bytes at its start.
    private bool _scriptStarted, _scriptFrameOpen;
    private long _frameT0, _frameUpdated, _frameDrawn, _frameBytes0;
    private double _threadT0, _threadUpdated, _threadDrawn; // the game thread's own CPU time (ThreadClock)
    private DrawWork _work;
    private long _preempted0;

    /// <summary>Waits for the script to ask for a frame; false when it is over and the window closes.</summary>
    private bool NextScriptFrame(WindowScript script)
    {
        if (!_scriptStarted)
        {
            _scriptStarted = true;
            script.Start();
        }
        if (_scriptFrameOpen) AnswerScript(script); // the last frame was not drawn
        if (!script.WaitForAsk()) return false;
        _scriptFrameOpen = true;
        _frameBytes0 = GC.GetAllocatedBytesForCurrentThread();
        _frameT0 = _frameUpdated = _frameDrawn = System.Diagnostics.Stopwatch.GetTimestamp();
        _threadT0 = _threadUpdated = _threadDrawn = ThreadClock.NowMs();
        _work = default;
        _preempted0 = ThreadClock.Preemptions();
        return true;
    }

    private void AnswerScript(WindowScript script)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        double threadNow = ThreadClock.NowMs();
        double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _frameBytes0;
        _scriptFrameOpen = false;
        script.Answer(new WindowFrame((_frameUpdated - _frameT0) * ms, (_frameDrawn - _frameUpdated) * ms, (now - _frameDrawn) * ms, bytes,
            _threadUpdated - _threadT0, _threadDrawn - _threadUpdated, threadNow - _threadDrawn, _work, (int)(ThreadClock.Preemptions() - _preempted0)));
    }

    /// <summary>Present, timed apart for a script's frame.</summary>
    protected override void EndDraw()
    {
        if (_options.script is not WindowScript script || !_scriptFrameOpen)
        {
            base.EndDraw();
            return;
        }
        _frameDrawn = System.Diagnostics.Stopwatch.GetTimestamp();
        _threadDrawn = ThreadClock.NowMs();
        _work = _counts.Read(GraphicsDevice.Metrics);
        base.EndDraw();
        AnswerScript(script);
    }

    // No display was reached: the run ends before anything is updated or drawn.
    private bool _unseen;

    protected override void Update(GameTime gameTime)
    {
        if (_unseen) return;
        ApplyFrameRate();
        double slack = _graphics.SynchronizeWithVerticalRetrace ? VsyncSlack : 0;
        _frameDue = FramePacing.NextDue(_frameDue, _clock.Elapsed.TotalSeconds, _period);
        WaitUntil(FramePacing.WaitUntil(_frameDue, _clock.Elapsed.TotalSeconds, slack));
        double now = _clock.Elapsed.TotalSeconds;
        // Real time, not the game clock: the engine does its own capping and stall splitting.
        float elapsed = (float)(now - _frameStart);
        _frameStart = now;

        if (_measurement?.BeginUpdate() == true) Exit();
        if (_options.script is WindowScript script && !NextScriptFrame(script))
        {
            Exit();
            return;
        }
        Engine engine = _engine!;
        ToggleFullscreenOnF11();
        TogglePhysicsViewOnF3();
        KeepWindowSize();
        ReportFocus();
        SyncScreenSize();
        // A playing script gives the keys and pointer itself.
        if (_options.script == null) _input.Poll(engine.input, Window, BackBuffer, IsActive || _options.isScripted);
        if (_options.isScripted)
        {
            _scriptedFrame++;
            foreach ((int frame, Plink.Platform.KeyCode key) in _options.scriptedPresses)
                if (frame == _scriptedFrame) engine.input.TapKey(key);
            if (_options.scriptedPointer.At(_scriptedFrame, out float px, out float py, out bool held))
            {
                engine.input.SetPointer(new Plink.Platform.Vector2(px, py));
                engine.input.SetButton(0, held);
                engine.input.SetKey(Plink.Platform.KeyCode.Mouse0, held);
            }
        }

        if (_options.isScripted) elapsed = 1f / 60f; // a screenshot shows the same frames on any machine
        engine.Tick(elapsed);
        if (_titleReadiness?.Check() == true)
        {
            TitleReadiness.Report();
            Exit();
        }
        _audio.Update();
        if (Application.isQuitting && !_options.isScripted) Exit();

        if (!_sceneRequested && _bootLoad is { isDone: true })
        {
            _sceneRequested = true;
            if (_options.scene is int n && n != 0) SceneManager.LoadSceneAsync(n, LoadSceneMode.Additive);
        }
        _cursor!.Apply();
        base.Update(gameTime);
        _measurement?.EndUpdate();
        if (_scriptFrameOpen)
        {
            _frameUpdated = System.Diagnostics.Stopwatch.GetTimestamp();
            _threadUpdated = ThreadClock.NowMs();
        }
    }

    private void ApplyFrameRate()
    {
        int fps = Application.targetFrameRate;
        if (fps == _appliedFrameRate) return;
        _appliedFrameRate = fps;
        _period = fps > 0 && _options.script == null ? 1.0 / fps : 0; // a playing script runs flat out
    }

    private void WaitUntil(double due)
    {
        // Whole-millisecond sleeps while far off (they overshoot), then yield the last stretch.
        for (double left = due - _clock.Elapsed.TotalSeconds; left > 0; left = due - _clock.Elapsed.TotalSeconds)
        {
            if (left > 0.002) Thread.Sleep(1);
            else Thread.Yield();
        }
    }

    private void ToggleFullscreenOnF11()
    {
        bool down = Keyboard.GetState().IsKeyDown(Keys.F11);
        // Through the settings, so the choice is kept for the next start.
        if (down && !_f11Held && !_options.isScripted)
        {
            bool target = !_graphics.IsFullScreen;
            Settings.Change(s => s.fullScreen = target);
            // A run started with --windowed or --fullscreen can differ from what the settings hold.
            ApplyFullScreen(target);
        }
        _f11Held = down;
    }

    private void TogglePhysicsViewOnF3()
    {
        bool down = IsActive && Keyboard.GetState().IsKeyDown(Keys.F3);
        if (down && !_f3Held && _physicsView != null) _physicsView.visible = !_physicsView.visible;
        _f3Held = down;
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_unseen) return;
        Point bb = BackBuffer;
        if (bb.X <= 0 || bb.Y <= 0) return;
        _screenshot?.BeginDraw(GraphicsDevice, bb);
        _counts.Clear();
        // A script's picture of this frame (a bench run), taken as a screenshot is.
        ScreenshotCapture? scripted = null;
        if (_options.script is { pictureOfNextFrame: string picture } asking)
        {
            asking.pictureOfNextFrame = null;
            scripted = new ScreenshotCapture(picture, 1);
            scripted.BeginDraw(GraphicsDevice, bb);
        }
        DrawFrame();
        scripted?.EndDraw(GraphicsDevice, _batch!);
        _screenshot?.EndDraw(GraphicsDevice, _batch!);
        if (_screenshot is { taken: true, saved: false }) exitCode = 1;
        base.Draw(gameTime);
        _measurement?.EndDraw();
        if (_screenshot is { taken: true }) Exit();
    }

    /// <summary>Texts told ahead go to the canvases' renderer, sprites to the picture cache.</summary>
    private sealed class Forecasts(TextAhead? texts, TextureCache pictures) : IDrawForecast
    {
        public void Expect(Text text, string words, Transform? shownUnder) => texts?.Expect(text, words, shownUnder);

        public void Expect(Sprite sprite) => pictures.Expect(sprite);
    }

    private void DrawFrame()
    {
        _textures!.MakeExpected();
        try { _world!.Draw(_context!); }
        catch (Exception e) when (IsDrawFault(e)) { Recover("the world", e); }
        for (int i = 0; i < _passes.Count; i++)
        {
            try { _passes[i].Draw(_context!); }
            catch (Exception e) when (IsDrawFault(e)) { Recover(_passes[i].GetType().Name, e); }
        }
        try { _cursor!.DrawSoftware(_context!); }
        catch (Exception e) when (IsDrawFault(e)) { Recover("the pointer", e); }
    }

    // A layer that fails to draw is reported once and left out of that frame; the game goes on.
    private readonly HashSet<string> _failedLayers = new();

    private static bool IsDrawFault(Exception e) =>
        e is InvalidOperationException or ArgumentException or NullReferenceException or IndexOutOfRangeException or NotSupportedException;

    private void Recover(string layer, Exception e)
    {
        if (_failedLayers.Add(layer)) Plink.Platform.Debug.LogError($"drawing {layer} failed: {e}");
        // A batch left open by the failure would refuse every later Begin.
        _batch!.Dispose();
        _batch = new SpriteBatch(GraphicsDevice);
        _context = new DrawContext { device = GraphicsDevice, batch = _batch, textures = _textures!, text = _text, counts = _counts };
    }

    protected override void UnloadContent()
    {
        _world?.Dispose();
        foreach (IDrawPass pass in _passes)
            if (pass is IDisposable d) d.Dispose();
        _text?.Dispose();
        _textures?.Dispose();
        _batch?.Dispose();
        base.UnloadContent();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Settings.changed -= OnSettingsChanged;
            _engine?.Dispose();
            _audio.Dispose();
        }
        base.Dispose(disposing);
    }
}
