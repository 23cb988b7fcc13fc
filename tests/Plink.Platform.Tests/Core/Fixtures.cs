using System.Collections;
using Plink.Platform;

namespace Plink.Platform.Tests.Core;

/// <summary>Records every callback it gets into a shared journal, with the frame number.</summary>
public sealed class Recorder : MonoBehaviour
{
    public static readonly List<string> Journal = new();
    public string label = "";

    private void Log(string what) => Journal.Add($"{label}.{what}@{Time.frameCount}");

    protected internal override void Awake() => Log("Awake");
    protected internal override void OnEnable() => Log("OnEnable");
    protected internal override void Start() => Log("Start");
    protected internal override void Update() => Log("Update");
    protected internal override void LateUpdate() => Log("LateUpdate");
    protected internal override void OnDisable() => Log("OnDisable");
    protected internal override void OnDestroy() => Log("OnDestroy");
}

/// <summary>Runs routines handed to it and notes their steps.</summary>
public sealed class Runner : MonoBehaviour
{
    public readonly List<string> steps = new();
    public int called;

    public IEnumerator Ticker()
    {
        while (true)
        {
            steps.Add("tick@" + Time.frameCount);
            yield return null;
        }
    }

    public IEnumerator WaitHalf()
    {
        steps.Add("begin@" + Time.frameCount);
        yield return new WaitForSeconds(0.5f);
        steps.Add("end@" + Time.frameCount);
    }

    public void Ping() => called++;
}

internal static class Scenes
{
    /// <summary>A build order of empty numbered scenes, each filled by its builder.</summary>
    public static DelegateSceneSource Numbered(int count, Action<int, Scene>? fill = null)
    {
        var s = new DelegateSceneSource();
        for (int i = 0; i < count; i++)
        {
            int n = i;
            s.Add($"scene{n}", scene => fill?.Invoke(n, scene));
        }
        return s;
    }

    /// <summary>A host with scene 0 loaded (one frame run).</summary>
    public static HeadlessHost HostWith(Action<Scene> build)
    {
        var host = new HeadlessHost(new DelegateSceneSource().Add("main", build));
        host.LoadScene(0);
        host.Frame();
        return host;
    }
}
