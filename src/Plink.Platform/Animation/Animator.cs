namespace Plink.Platform;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time.</summary>
    Normal,
    /// <summary>Real time, whatever the time scale (menus over a paused game).</summary>
    UnscaledTime,
}

/// <summary>What an animator is playing now (a copy; it does not follow later frames).</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string? _name;

    internal AnimatorStateInfo(string? name, float normalizedTime, float length, bool loop, float speed)
    {
        _name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.loop = loop;
        this.speed = speed;
    }

    /// <summary>Time over length: 1 at the end of one pass; it goes on past 1 for held and looping states.</summary>
    public float normalizedTime { get; }

    public float length { get; }

    public bool loop { get; }

    public float speed { get; }

    public string name => _name ?? "";

    public bool IsName(string stateName) => _name != null && _name == stateName;
}

/// <summary>
/// Plays named states given as data (keyed alpha, colour, position, rotation, scale, active and
/// fill of the object and its children). <see cref="Play(string)"/> takes effect in this frame's
/// animation step, after Update: the first frame shows the state at its start. A state that does
/// not loop writes its last keys once at its end and then rests, so code may change those values
/// afterwards. Playing the state that is already playing goes on with it; pass a normalized time to restart.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>States set in the scene; they come before those of <see cref="controller"/>.</summary>
    public AnimationClipData[] states = [];

    /// <summary>A content path of an animation file ("animations/panel-fade.json") whose states this animator also has.</summary>
    public string controller = "";

    /// <summary>Played from its start whenever the animator is enabled; empty for none.</summary>
    public string defaultState = "";

    public float speed = 1f;

    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    /// <summary>When false (as usual) a re-enabled animator starts its default state again.</summary>
    public bool keepAnimatorStateOnDisable;

    internal int systemIndex = -1;

    private AnimationClipData[] _loaded = [];
    private AnimationClipData? _current;
    private Binding[] _bindings = [];
    private Dictionary<AnimationClipData, Binding[]>? _bindingCache;
    private HashSet<string>? _reported;
    private float _time;
    private bool _justPlayed;
    private bool _resting;
    private bool _everEnabled;

    private sealed class Binding
    {
        public AnimationTrack track = null!;
        public Transform? transform;
        public CanvasGroup? group;
        public IColorTarget? colorTarget;
        public Image? image;
        public bool usable;
    }

    /// <summary>The name of the state playing (or resting at its end), or "" if none.</summary>
    /// <summary>Raised on every Play call with the state asked for (tools and tests listen here).</summary>
    public event Action<string>? played;

    public string currentStateName => _current?.name ?? "";

    /// <summary>True while a state is still moving (a loop, or a held state before its end).</summary>
    public bool isPlaying => _current != null && !_resting && isActiveAndEnabled;

    internal override void EngineAwake()
    {
        if (string.IsNullOrWhiteSpace(controller)) return;
        if (AnimationLibrary.TryGet(controller, out AnimationController? c, out string? error)) _loaded = c!.states;
        else Debug.LogError($"animator on \"{name}\": {error}");
    }

    internal override void EngineEnable()
    {
        Engine.Current?.GetSystem<AnimationSystem>().Add(this);
        bool restart = !_everEnabled || !keepAnimatorStateOnDisable;
        if (!_everEnabled) BindAhead();
        _everEnabled = true;
        if (restart && !string.IsNullOrEmpty(defaultState)) Play(defaultState, 0, 0f);
    }

    internal override void EngineDisable() => Engine.Current?.FindSystem<AnimationSystem>()?.Remove(this);

    internal override void EngineDestroy() => Engine.Current?.FindSystem<AnimationSystem>()?.Remove(this);

    public void Play(string stateName) => Play(stateName, 0, float.NegativeInfinity);

    public void Play(string stateName, int layer) => Play(stateName, layer, float.NegativeInfinity);

    /// <summary>Switches to the state; <paramref name="normalizedTime"/> (0 = start) restarts it even if it is playing.</summary>
    public void Play(string stateName, int layer, float normalizedTime)
    {
        played?.Invoke(stateName ?? "");
        AnimationClipData? state = Find(stateName);
        if (state == null)
        {
            _reported ??= new HashSet<string>(StringComparer.Ordinal);
            if (_reported.Add(stateName ?? ""))
                Debug.LogWarning($"animator on \"{name}\" has no state \"{stateName}\"; it keeps playing \"{currentStateName}\"");
            return;
        }
        bool restart = !float.IsNegativeInfinity(normalizedTime);
        if (ReferenceEquals(state, _current) && !restart) return;
        _current = state;
        _bindings = Bind(state);
        float len = state.duration;
        _time = restart && float.IsFinite(normalizedTime) ? MathF.Max(0f, normalizedTime) * len : 0f;
        _justPlayed = true;
        _resting = false;
    }

    public bool HasState(string stateName) => Find(stateName) != null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (_current == null) return default;
        float len = _current.duration;
        float nt = len > 0f ? _time / len : 1f;
        return new AnimatorStateInfo(_current.name, nt, len, _current.loop, speed * _current.speed);
    }

    private AnimationClipData? Find(string? stateName)
    {
        if (stateName == null) return null;
        foreach (AnimationClipData s in states)
            if (s != null && s.name == stateName) return s;
        foreach (AnimationClipData s in _loaded)
            if (s != null && s.name == stateName) return s;
        return null;
    }

    internal void Step(float dt)
    {
        AnimationClipData? s = _current;
        if (s == null || _resting) return;
        if (_justPlayed) _justPlayed = false;
        else if (dt > 0f) _time += dt * speed * s.speed;
        float len = s.duration;
        float t;
        if (len <= 0f) t = 0f;
        else if (s.loop) t = Mathf.Repeat(_time, len);
        else t = Mathf.Clamp(_time, 0f, len);
        Sample(t);
        if (!s.loop && _time >= len) _resting = true;
    }

    private void Sample(float t)
    {
        Span<float> v = stackalloc float[4];
        Binding[] bs = _bindings;
        for (int i = 0; i < bs.Length; i++)
        {
            Binding b = bs[i];
            if (!b.usable || b.transform == null || !b.transform.IsAlive) continue;
            int n = Evaluate(b.track, t, v);
            Apply(b, v[..n]);
            if (!IsAlive || !isActiveAndEnabled) return; // a key switched this animator's object off
        }
    }

    /// <summary>The track's values at time t; returns how many.</summary>
    private static int Evaluate(AnimationTrack track, float t, Span<float> into)
    {
        AnimationKey[] keys = track.keys;
        AnimationKey first = keys[0];
        int n = first.value.Length;
        if (keys.Length == 1 || t <= first.time)
        {
            first.value.AsSpan().CopyTo(into);
            return n;
        }
        AnimationKey last = keys[^1];
        if (t >= last.time)
        {
            last.value.AsSpan().CopyTo(into);
            return last.value.Length;
        }
        int hi = 1;
        while (keys[hi].time <= t) hi++;
        AnimationKey a = keys[hi - 1], b = keys[hi];
        KeyInterpolation mode = track.property == AnimatedProperty.Active ? KeyInterpolation.Constant : track.interpolation;
        float span = b.time - a.time;
        float u = span > 0f ? (t - a.time) / span : 1f;
        if (mode == KeyInterpolation.Constant) u = 0f;
        else if (mode == KeyInterpolation.Smooth) u = u * u * (3f - 2f * u);
        n = Math.Min(a.value.Length, b.value.Length);
        for (int i = 0; i < n; i++) into[i] = a.value[i] + (b.value[i] - a.value[i]) * u;
        return n;
    }

    private static void Apply(Binding b, ReadOnlySpan<float> v)
    {
        Transform tr = b.transform!;
        switch (b.track.property)
        {
            case AnimatedProperty.Alpha:
                if (b.group != null) b.group.alpha = v[0];
                else if (b.colorTarget != null)
                {
                    Color c = b.colorTarget.color;
                    c.a = v[0];
                    b.colorTarget.color = c;
                }
                break;
            case AnimatedProperty.Color:
                if (b.colorTarget != null)
                {
                    Color c = b.colorTarget.color;
                    c.r = v[0];
                    c.g = v[1];
                    c.b = v[2];
                    if (v.Length > 3) c.a = v[3];
                    b.colorTarget.color = c;
                }
                break;
            case AnimatedProperty.Position:
            {
                Vector3 p = tr.localPosition;
                tr.localPosition = new Vector3(v[0], v[1], v.Length > 2 ? v[2] : p.z);
                break;
            }
            case AnimatedProperty.Rotation:
            {
                Vector3 e = tr.localEulerAngles;
                tr.localRotation = Quaternion.Euler(e.x, e.y, v[0]);
                break;
            }
            case AnimatedProperty.Scale:
            {
                Vector3 s = tr.localScale;
                tr.localScale = new Vector3(v[0], v[1], v.Length > 2 ? v[2] : s.z);
                break;
            }
            case AnimatedProperty.Active:
                tr.gameObject.SetActive(v[0] >= 0.5f);
                break;
            case AnimatedProperty.FillAmount:
                if (b.image != null) b.image.fillAmount = v[0];
                break;
        }
    }

    /// <summary>
    /// Binds every state whose tracks all find their targets now, so the first Play of a state in
    /// play allocates nothing. A state with a track that does not bind yet is left to its first
    /// Play, which binds it again and reports the problem then, as before.
    /// </summary>
    private void BindAhead()
    {
        foreach (AnimationClipData s in states) if (s != null) Bind(s, quiet: true);
        foreach (AnimationClipData s in _loaded) if (s != null) Bind(s, quiet: true);
    }

    private Binding[] Bind(AnimationClipData state) => Bind(state, quiet: false)!;

    private Binding[]? Bind(AnimationClipData state, bool quiet)
    {
        _bindingCache ??= new Dictionary<AnimationClipData, Binding[]>(ReferenceEqualityComparer.Instance);
        if (_bindingCache.TryGetValue(state, out Binding[]? cached) && StillBound(cached)) return cached;
        AnimationTrack[] tracks = state.tracks ?? [];
        var result = new Binding[tracks.Length];
        for (int i = 0; i < tracks.Length; i++)
        {
            AnimationTrack? track = tracks[i];
            var b = new Binding { track = track ?? new AnimationTrack() };
            result[i] = b;
            string? problem = track == null ? "it is empty" : track.Problem();
            if (problem == null)
            {
                string path = track!.path ?? "";
                b.transform = path.Length == 0 ? transform : transform.Find(path);
                if (b.transform == null) problem = $"no child at \"{path}\"";
                else problem = FindTarget(b);
            }
            if (problem != null)
            {
                if (quiet) return null;
                Debug.LogError($"animator on \"{name}\", state \"{state.name}\", track {i} ({track?.property}): {problem}; the track is skipped");
                continue;
            }
            b.usable = true;
        }
        _bindingCache[state] = result;
        return result;
    }

    private static string? FindTarget(Binding b)
    {
        GameObject go = b.transform!.gameObject;
        switch (b.track.property)
        {
            case AnimatedProperty.Alpha:
                b.group = go.GetComponent<CanvasGroup>();
                b.colorTarget = go.GetComponent<IColorTarget>();
                return b.group == null && b.colorTarget == null ? $"\"{go.name}\" has no canvas group and nothing coloured" : null;
            case AnimatedProperty.Color:
                b.colorTarget = go.GetComponent<IColorTarget>();
                return b.colorTarget == null ? $"\"{go.name}\" has nothing coloured" : null;
            case AnimatedProperty.FillAmount:
                b.image = go.GetComponent<Image>();
                return b.image == null ? $"\"{go.name}\" has no image" : null;
            default:
                return null;
        }
    }

    // Bindings hold components; a destroyed one (or a re-parented child) means binding again.
    private bool StillBound(Binding[] bs)
    {
        foreach (Binding b in bs)
        {
            if (!b.usable) continue;
            if (b.transform == null || !b.transform.IsAlive) return false;
            if (!b.transform.IsChildOf(transform)) return false;
            if (b.group is { IsAlive: false } || b.image is { IsAlive: false }) return false;
            if (b.colorTarget is Component { IsAlive: false }) return false;
        }
        return true;
    }
}
