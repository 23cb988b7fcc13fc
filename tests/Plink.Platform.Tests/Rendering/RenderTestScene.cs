using Plink.Platform;

namespace Plink.Platform.Tests.Rendering;

/// <summary>A headless host with one code-built scene, loaded and awake.</summary>
internal static class RenderTestScene
{
    public static HeadlessHost Boot(Action<Scene> build)
    {
        var host = new HeadlessHost(new DelegateSceneSource().Add("render", build));
        host.LoadScene(0);
        host.Frame();
        return host;
    }
}
