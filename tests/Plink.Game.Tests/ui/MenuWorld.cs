using Plink.Game;
using Plink.Game.Tests.Rhythm;
using Plink.Platform;

namespace Plink.Game.Tests.UI;

/// <summary>
/// A menu scene on the headless host: the sound registry with the menu's sounds, the progress
/// record, and whatever the test adds. Records the sounds played and the bus's transitions.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    public readonly HeadlessHost host;
    public readonly RecordingAudioBackend sounds;
    public readonly List<string> bus = new();
    private readonly Action<int> _trans;
    private readonly Action _first;

    public MenuWorld(Action<EnterRecord> build, int seed = 1)
    {
        EventHandler.Clear();
        EnterRecord.instance = null;
        ClickSound.random = new Random(seed);
        host = new HeadlessHost(new DelegateSceneSource().Add("menu", _ =>
        {
            var audio = new GameObject("AudioManager").AddComponent<AudioManager>();
            foreach (string n in new[] { "Click01", "Click02", "Click03", "FinalTouch" })
                audio.sounds.Add(new AudioManager.Sound { clip = Sounds.Clip(n), outputGroup = AudioMixer.main.FindGroup("SFX"), volume = 1f });
            var record = new GameObject("EnterRecord").AddComponent<EnterRecord>();
            record.startLevelIndex = 5;
            build(record);
        }));
        sounds = Sounds.Record();
        _trans = i => bus.Add("TarnsByIndex " + i);
        _first = () => bus.Add("Trans2FirstLevel");
        EventHandler.TarnsByIndexEvent += _trans;
        EventHandler.Trans2FirstLevelEvent += _first;
        host.LoadScene(0);
        host.Frame();
    }

    public static T Make<T>(string name) where T : Component, new() => new GameObject(name).AddComponent<T>();

    public T Find<T>(string name) where T : class => GameObject.Find(name)!.GetComponent<T>()!;

    public void Click(string name) => Find<Button>(name).onClick.Invoke();

    public List<string> Played => sounds.Played();

    public void Dispose()
    {
        EventHandler.TarnsByIndexEvent -= _trans;
        EventHandler.Trans2FirstLevelEvent -= _first;
        host.Dispose();
        EnterRecord.instance = null;
    }
}
