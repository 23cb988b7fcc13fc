using Plink.Platform;

namespace Plink.Platform.Tests.SceneData;

public enum PieceMaterial { Leaf, Ring, Branch }

[Serializable]
public class Interval
{
    public float time;
    public PieceMaterial materialType;
}

/// <summary>An asset kind of the tests' own: text files under blobs/.</summary>
public sealed record Blob(string text);

/// <summary>A value type with a converter registered by the tests, as curves will be.</summary>
public sealed class Ramp
{
    public float from, to;
}

/// <summary>Records each Awake, and what it could see then, in one shared log.</summary>
public static class WakeLog
{
    public static readonly List<string> lines = new();
}

public sealed class Judge : MonoBehaviour
{
    [Header("容错时间")]
    public float errorTolerant;
    public int count;
    public byte small;
    public PieceMaterial material;
    public Vector2 size;
    public Vector3 offset;
    public Color tint;
    public Quaternion turn;
    public List<Interval> rhythmIntervalList = new();
    public string[] words = [];
    public GameObject? launcher;
    public Transform? anchor;
    public Spawner? spawner;
    public GameObject? dropletTemplate;
    public Blob? blob;
    public Ramp? ramp;
    [SerializeField] private int secret = -1;
    private int hiddenState;

    public int Secret => secret;
    public int Hidden => hiddenState;

    protected internal override void Awake()
    {
        // Forward reference: the spawner comes later in the file, and its own reference back must be bound too.
        WakeLog.lines.Add($"awake {name}: spawner bound={spawner != null && ReferenceEquals(spawner.judge, this)}");
        hiddenState = 1;
    }
}

public sealed class Spawner : MonoBehaviour
{
    public Judge? judge;
    public Transform? outlet;

    protected internal override void Awake() => WakeLog.lines.Add($"awake {name}");
}

/// <summary>Registers the fixtures' components, asset kind and converter, as a host does at start-up.</summary>
public static class SceneDataSetup
{
    public static void Ensure()
    {
        ComponentTypes.Register(typeof(Judge).Assembly);
        AssetKinds.Register("blob", r => new Blob(File.ReadAllText(r.file)), "blobs", typeof(Blob), ".txt");
        ValueConverters.Register<Ramp>((v, reader) =>
        {
            float[] pair = reader.Read<float[]>(v);
            if (pair.Length != 2) throw new SceneValueException($"expected a ramp [from, to], got a list of {pair.Length}");
            return new Ramp { from = pair[0], to = pair[1] };
        }, "a ramp [from, to]");
    }
}
