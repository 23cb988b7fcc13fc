/*
 * Fills an empty scene on a headless host with 200 sources, runs it until it has settled, then
 * counts the managed bytes this thread allocates over 600 more frames. Even-numbered sources
 * simply loop, while odd-numbered ones sound only when their Retrigger component tells them to
 * from its Update. The run passes only if nothing at all was allocated.
 */
using Plink.Platform;

namespace Plink.Desktop.Bench;

/// <summary>
/// The sound model in steady play: 200 sources, half looping tunes, half short effects that a
/// component restarts and layers with one-shots, on the null backend.
/// </summary>
internal sealed class AudioBench : IBenchScenario
{
    public string Name => "audio";

    public string Description => "managed bytes per frame of 200 sources playing, ending, restarting and one-shots";

    private sealed class Retrigger : MonoBehaviour
    {
        public AudioSource? source;
        public AudioClip? hit;
        private int _frame;

        protected override void Update()
        {
            if (source == null || hit == null) return;
            _frame++;
            // The counters start together, so all 100 components restart their source in the same
            // frame; at a count of 140 both the restart and the one-shot fall due.
            if (_frame % 20 == 0) source.Play();
            if (_frame % 7 == 0) source.PlayOneShot(hit, 0.5f);
        }
    }

    public bool Run(TextWriter output)
    {
        using var host = new HeadlessHost(new DelegateSceneSource().Add("bench", _ => { }));
        host.LoadScene(0);
        host.Frame();
        AudioSettings.backend = NullAudioBackend.Instance;
        AudioClip tune = AudioClip.Create("tune", 48000, 2, 48000);
        AudioClip click = AudioClip.Create("Click01", 4800, 1, 48000);
        AudioClip hit = AudioClip.Create("hit", 2400, 1, 48000);
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("source" + i);
            AudioSource s = go.AddComponent<AudioSource>();
            s.outputAudioMixerGroup = AudioMixer.main.FindGroup(i % 2 == 0 ? "Music" : "SFX");
            if (i % 2 == 0)
            {
                s.clip = tune;
                s.loop = true;
                s.Play();
            }
            else
            {
                s.clip = click;
                Retrigger r = go.AddComponent<Retrigger>();
                r.source = s;
                r.hit = hit;
            }
        }
        // These unmeasured frames cover about 15 restarts and 42 one-shots per component, so
        // first-use costs fall before the first reading.
        host.Frames(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(600);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"audio.bytes_per_frame: {bytes / 600.0:0.##} B");
        return bytes == 0;
    }
}
