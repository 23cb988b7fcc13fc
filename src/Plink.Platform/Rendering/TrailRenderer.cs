namespace Plink.Platform;

/// <summary>
/// Leaves a fading strip behind its object: the world positions of the last <see cref="time"/>
/// seconds, sampled at the end of each frame, a new point each time the object has moved
/// <see cref="minVertexDistance"/>. Width and colour run from the start values at the object to
/// the end values at the oldest point. Enabling it starts a fresh trail, so a jump made while it
/// was off (a pipe's transport) draws no streak.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    /// <summary>How long a point stays, in scaled seconds.</summary>
    public float time = 0.5f;

    public float widthMultiplier = 1f;

    /// <summary>Width at the object and at the tail, in world units before <see cref="widthMultiplier"/>.</summary>
    public float startWidth = 1f, endWidth = 0f;

    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);

    public float minVertexDistance = 0.05f;

    /// <summary>While false no new points are added; the old ones still fade.</summary>
    public bool emitting = true;

    public int sortingOrder;

    /// <summary>Points beyond this drop the oldest, so a fast long trail cannot grow without end.</summary>
    public const int MaxPoints = 512;

    private Vector3[] _points = new Vector3[32];
    private double[] _stamps = new double[32];
    private int _start, _count;
    private double _now;

    /// <summary>Number of recorded points (the object's live position is drawn after them).</summary>
    public int positionCount => _count;

    /// <summary>The i-th recorded point, 0 the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"the trail has {_count} points");
        return _points[(_start + index) % _points.Length];
    }

    /// <summary>Age of the i-th point as a fraction of <see cref="time"/>: 0 new, 1 about to vanish.</summary>
    public float GetAgeFraction(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"the trail has {_count} points");
        double stamp = _stamps[(_start + index) % _stamps.Length];
        return time > 0f ? Math.Clamp((float)((_now - stamp) / time), 0f, 1f) : 1f;
    }

    /// <summary>Width at a point of the given age fraction (0 at the object, 1 at the tail).</summary>
    public float WidthAt(float ageFraction) => Mathf.Lerp(startWidth, endWidth, ageFraction) * widthMultiplier;

    public Color ColorAt(float ageFraction) => Color.Lerp(startColor, endColor, ageFraction);

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    internal void Sample(double now)
    {
        _now = now;
        // Drop points that have outlived the trail's time.
        while (_count > 0 && now - _stamps[_start] >= time)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (!emitting || time <= 0f) return;
        Vector3 p = transform.position;
        if (_count > 0)
        {
            Vector3 last = _points[(_start + _count - 1) % _points.Length];
            float d = minVertexDistance > 0f ? minVertexDistance : 0f;
            if ((p - last).sqrMagnitude < d * d || (d == 0f && p == last)) return;
        }
        Append(p, now);
    }

    private void Append(Vector3 p, double stamp)
    {
        if (_count == _points.Length)
        {
            if (_points.Length >= MaxPoints)
            {
                _start = (_start + 1) % _points.Length;
                _count--;
            }
            else Grow();
        }
        int i = (_start + _count) % _points.Length;
        _points[i] = p;
        _stamps[i] = stamp;
        _count++;
    }

    private void Grow()
    {
        int n = Math.Min(_points.Length * 2, MaxPoints);
        var pts = new Vector3[n];
        var st = new double[n];
        for (int i = 0; i < _count; i++)
        {
            pts[i] = _points[(_start + i) % _points.Length];
            st[i] = _stamps[(_start + i) % _stamps.Length];
        }
        _points = pts;
        _stamps = st;
        _start = 0;
    }

    internal override void EngineEnable()
    {
        Clear();
        RenderSystem.Require().trails.Add(this);
    }

    internal override void EngineDisable() => RenderSystem.Of(Engine.Current)?.trails.Remove(this);
}
