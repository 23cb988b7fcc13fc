namespace Plink.Platform;

/// <summary>A scene load or unload in progress; yield it from a sequence to wait for its end.</summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;

    public bool isDone { get; private set; }

    public float progress => isDone ? 1f : 0f;

    /// <summary>Kept for callers that set it; loads always activate when they complete.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Called when the operation ends (at once if it already has).</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete()
    {
        if (isDone) return;
        isDone = true;
        Action<AsyncOperation>? c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}
