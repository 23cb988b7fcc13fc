namespace Plink.Platform;

/// <summary>Waits that a timed sequence may yield. Cache them: yielding one allocates nothing.</summary>
public abstract class YieldInstruction;

/// <summary>Resumes once this many seconds of scaled time have passed (never in the same frame).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}

/// <summary>Resumes once this many seconds of real time have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float waitTime { get; set; } = seconds;
}

/// <summary>Resumes at the next fixed step's end (treated as the next frame's resume point).</summary>
public sealed class WaitForFixedUpdate : YieldInstruction;

/// <summary>A wait decided by the sequence's own test, polled once per frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}
