/*
 * Runs two HeadlessHosts one after the other to check that the static Application and Screen state
 * changed under the first does not reach the second.
 */
namespace Plink.Platform.Tests.Services;

public class ApplicationTests
{
    [Fact]
    public void Quit_is_recorded_raised_once_and_forgotten_by_the_next_host()
    {
        using (var host = new HeadlessHost())
        {
            int raised = 0;
            Application.quitting += () => raised++;
            Assert.False(Application.isQuitting);
            Application.Quit();
            Application.Quit();
            Assert.True(Application.isQuitting);
            // Both calls are counted, but the event is raised for the first alone: two requests,
            // one raise.
            Assert.Equal(2, Application.quitRequests);
            Assert.Equal(1, raised);
            Application.targetFrameRate = 60;
            Screen.sleepTimeout = SleepTimeout.NeverSleep;
        }
        // The first host is disposed by now. Its frame rate of 60 must be back at -1 and its sleep
        // setting back at the system's.
        using (var host = new HeadlessHost())
        {
            Assert.False(Application.isQuitting);
            Assert.Equal(0, Application.quitRequests);
            Assert.Equal(-1, Application.targetFrameRate);
            Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
            // Screen.width follows the engine of the current host.
            host.engine.screenWidth = 800;
            Assert.Equal(800, Screen.width);
        }
    }
}
