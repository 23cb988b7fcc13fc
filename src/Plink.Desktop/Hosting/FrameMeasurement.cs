using System.Diagnostics;

namespace Plink.Desktop.Hosting;

/// <summary>
/// The window benchmark's measurement: after the warm-up, each frame's update and draw time and
/// the bytes allocated from the first measured update to the one after the last. The host calls
/// <see cref="BeginUpdate"/> first in each update, <see cref="EndUpdate"/> and <see cref="EndDraw"/> last.
/// </summary>
internal sealed class FrameMeasurement(WindowMeasure m)
{
    private int _updates;
    private long _startBytes;
    private long _updateStarted;

    /// <summary>Starts a frame; true when the measured frames are done and the window should close.</summary>
    public bool BeginUpdate()
    {
        int k = _updates++ - m.warmup;
        bool done = false;
        if (k == 0)
        {
            m.updateMs = new double[m.frames];
            m.drawMs = new double[m.frames];
            _startBytes = GC.GetAllocatedBytesForCurrentThread();
        }
        else if (k == m.frames)
        {
            m.bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
            done = true;
        }
        _updateStarted = Stopwatch.GetTimestamp();
        return done;
    }

    public void EndUpdate() => Record(draw: false);

    public void EndDraw() => Record(draw: true);

    private void Record(bool draw)
    {
        int k = _updates - 1 - m.warmup;
        if (k < 0 || k >= m.frames) return;
        double ms = Stopwatch.GetElapsedTime(_updateStarted).TotalMilliseconds;
        if (draw) m.drawMs[k] = ms - m.updateMs[k];
        else m.updateMs[k] = ms;
    }
}
