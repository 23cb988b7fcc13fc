namespace Plink.Game;

/// <summary>What a reported hit was to the judgment.</summary>
public enum HitKind
{
    /// <summary>The first hit of an attempt: it starts the clock and is not compared with anything.</summary>
    First,
    /// <summary>A hit compared with its beat.</summary>
    Judged,
    /// <summary>A hit after the attempt's beats are all used: only sounded.</summary>
    Extra,
}

/// <summary>
/// One hit as the judgment saw it, with its own figures: the beat it was judged against (0 for
/// the first), the beat count, the clock minus the beat's time (positive: late) and the tolerance.
/// </summary>
public readonly record struct HitReport(HitKind kind, int beat, int beats, float offset, float tolerance, bool onPoint)
{
    /// <summary>The offset in whole milliseconds.</summary>
    public int offsetMs => (int)MathF.Round(offset * 1000f);
}

/// <summary>Why an attempt failed.</summary>
public enum AttemptEnd
{
    /// <summary>The last beat was hit with a hit before it off time.</summary>
    Rhythm,
    /// <summary>The droplet touched a border: it left the machine.</summary>
    Border,
    /// <summary>The droplet reached the exit pipe without a passed rhythm.</summary>
    Exit,
}

/// <summary>A failed attempt: why, and the clock when it failed (seconds since the attempt's first hit).</summary>
public readonly record struct FailReport(AttemptEnd cause, float timer);
