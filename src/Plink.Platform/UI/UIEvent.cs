namespace Plink.Platform;

/// <summary>
/// A list of listeners called in the order they were added. Listeners added or removed while it
/// is being invoked take effect from the next invocation. A listener that throws is reported and
/// the others still run.
/// </summary>
public class UIEvent
{
    private Action[] _listeners = [];

    public int listenerCount => _listeners.Length;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners = [.. _listeners, call];
    }

    /// <summary>Removes every registration of this listener; a listener that was never added is ignored.</summary>
    public void RemoveListener(Action call)
    {
        if (call == null || Array.IndexOf(_listeners, call) < 0) return;
        _listeners = Array.FindAll(_listeners, l => !l.Equals(call));
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        Action[] list = _listeners; // a snapshot: changes made by listeners wait for the next call
        for (int i = 0; i < list.Length; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e) when (Engine.Current != null)
            {
                Engine.Current.ReportException(e, list[i].Target as Component);
            }
        }
    }
}
