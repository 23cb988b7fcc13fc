/*
 * Writes damaged versions of one content file at a time into a content copy, runs the check
 * command and the scene loader on each, and records any outcome that is neither an acceptance nor
 * a readable refusal. The test reads the batch size and seed, ContentFuzzer.Run drives the loop,
 * and Check, Load and Judge add their tallies and faults to one shared FuzzCounts. BuildOnly wraps
 * the scene source so that a scene is built but not started. A single seeded Random feeds the
 * choice of file, the mutations and the scope of the check, so adding or reordering a draw changes
 * the mutants that follow it for a given seed.
 */
using System.Text;
using System.Text.Json.Nodes;
using Plink.Content.Tests.Levels;
using Plink.Desktop;
using Plink.Game;
using Plink.Platform;
using Xunit.Abstractions;

namespace Plink.Content.Tests.Fuzz;

/// <summary>
/// Mutated copies of the shipped scenes, templates and build order: <c>plink check</c> and the
/// scene loader may accept or refuse each one, but a refusal is always a clean one (lines naming
/// the file, of a readable length, never "please report this") and nothing else escapes.
/// The suite runs a small seeded batch; PLINK_FUZZ_MUTANTS and PLINK_FUZZ_SEED run a longer one:
/// <c>PLINK_FUZZ_MUTANTS=10000 dotnet test tests/Plink.Content.Tests --filter ContentFuzz</c>.
/// </summary>
public sealed class ContentFuzzTests
{
    private readonly ITestOutputHelper _out;

    public ContentFuzzTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Mutated_scenes_templates_and_build_orders_are_only_ever_refused_cleanly()
    {
        // A count that is unset, unreadable, zero or negative falls back to 100, while the seed
        // takes any integer, zero and negatives included.
        int count = int.TryParse(Environment.GetEnvironmentVariable("PLINK_FUZZ_MUTANTS"), out int n) && n > 0 ? n : 100;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("PLINK_FUZZ_SEED"), out int s) ? s : 1818;
        using var copy = new ContentCopy();
        var fuzz = new ContentFuzzer(copy.root, seed);
        FuzzCounts counts = fuzz.Run(count);
        _out.WriteLine($"seed {seed}: {counts}");
        // Written before the assertions so that the details are in the output when one fails, and
        // capped at 20 so that one widespread failure does not flood it.
        foreach (string f in counts.faults.Take(20)) _out.WriteLine(f);
        Assert.True(counts.faults.Count == 0, $"{counts.faults.Count} unclean outcomes of {count} mutants (seed {seed}); first: {counts.faults.FirstOrDefault()}");
        // The total rises as the last step of each pass, so equality shows that the loop ran to
        // its end.
        Assert.Equal(count, counts.total);
        // The batch must reach both sides, or it tests nothing.
        Assert.True(counts.checkRefused > 0 && counts.checkAccepted > 0, counts.ToString());
    }
}

/// <summary>What a batch of mutants came to.</summary>
internal sealed class FuzzCounts
{
    /// <summary>
    /// Accepted and refused need not add up to the total: a check or load that throws something
    /// unexpected is entered as a fault and in neither tally.
    /// </summary>
    public int total, checkAccepted, checkRefused, loadAccepted, loadRefused, byteMutants, treeMutants, wholeChecks;
    /// <summary>
    /// Start and Stop accumulate, so these hold the time of the whole batch and not of the last
    /// mutant.
    /// </summary>
    public readonly System.Diagnostics.Stopwatch checkTime = new(), loadTime = new();
    public readonly Dictionary<string, int> byTarget = new();
    /// <summary>
    /// One entry for each unclean outcome. A single mutant can add several, because the output is
    /// judged line by line, so this may hold more entries than there were mutants.
    /// </summary>
    public readonly List<string> faults = new();

    public override string ToString() =>
        $"{total} mutants ({byteMutants} of bytes, {treeMutants} of values; " +
        string.Join(", ", byTarget.OrderBy(k => k.Key).Select(k => $"{k.Value} {k.Key}")) +
        $"): check refused {checkRefused}, accepted {checkAccepted} ({wholeChecks} of the whole content, {checkTime.Elapsed.TotalSeconds:0.0} s); " +
        $"loader refused {loadRefused}, accepted {loadAccepted} ({loadTime.Elapsed.TotalSeconds:0.0} s); {faults.Count} unclean";
}

/// <summary>Mutates one file of a content copy at a time, checks and loads it, and puts it back.</summary>
internal sealed class ContentFuzzer
{
    private const int LongestLine = 600;
    private readonly string _root;
    private readonly Random _random;
    private readonly List<string> _targets;

    public ContentFuzzer(string root, int seed)
    {
        _root = root;
        _random = new Random(seed);
        _targets = [BuildOrder.FileName];
        // Sorted because the file system promises no order, and an index drawn from the seed must
        // mean the same file on each machine. Backslashes become slashes because targets are later
        // compared with "templates/" and with the paths the scene source gives.
        foreach (string dir in new[] { "scenes", "templates" })
            _targets.AddRange(Directory.EnumerateFiles(Path.Combine(root, dir), "*.json").Order(StringComparer.Ordinal).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')));
    }

    public FuzzCounts Run(int count)
    {
        // Done once before the loop, so that the first mutant meets the same registered component
        // types and assets as the later ones.
        ComponentTypes.Register(GameAssembly.Assembly);
        StandardAssets.Register();
        var counts = new FuzzCounts();
        for (int i = 0; i < count; i++)
        {
            string target = _targets[_random.Next(_targets.Count)];
            string full = Path.Combine(_root, target);
            // Kept whole so that the finally block can put it back. Each mutant thus starts from
            // the shipped bytes, and damage never piles up from one pass to the next or makes
            // another file's check fail.
            byte[] original = File.ReadAllBytes(full);
            bool tree = _random.Next(2) == 0;
            // MutateTree returns null for a file that does not parse or has no value below its
            // root that could be changed, and byte edits then take its place.
            byte[] mutant = (tree ? MutateTree(original) : null) ?? MutateBytes(original);
            if (tree) counts.treeMutants++;
            else counts.byteMutants++;
            string kind = target == BuildOrder.FileName ? "build orders" : target.StartsWith("templates/", StringComparison.Ordinal) ? "templates" : "scenes";
            counts.byTarget[kind] = counts.byTarget.GetValueOrDefault(kind) + 1;
            File.WriteAllBytes(full, mutant);
            try
            {
                string label = $"mutant {i} of {target}";
                counts.checkTime.Start();
                Check(target, label, counts);
                counts.checkTime.Stop();
                counts.loadTime.Start();
                Load(target, label, counts);
                counts.loadTime.Stop();
            }
            finally
            {
                File.WriteAllBytes(full, original);
            }
            counts.total++;
        }
        return counts;
    }

    /// <summary>
    /// Exit code 0 counts as accepted and any other as refused. The printed lines are judged in
    /// both cases, since an accepting run can also print something unclean.
    /// </summary>
    private void Check(string target, string label, FuzzCounts counts)
    {
        IReadOnlyList<string> lines;
        var output = new StringWriter();
        int code;
        // The cross-file rules need the whole content: always for the build order, now and then for the rest.
        bool whole = target == BuildOrder.FileName || _random.Next(8) == 0;
        if (whole) counts.wholeChecks++;
        try
        {
            code = whole
                ? CheckCommand.Run([], _root, null, output)
                : CheckCommand.Run([Path.Combine(_root, target)], _root, null, output);
        }
        catch (Exception e)
        {
            counts.faults.Add($"{label}: check threw {e.GetType().Name}: {e.Message}");
            return;
        }
        lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (code == 0) counts.checkAccepted++;
        else counts.checkRefused++;
        // Judge sees only lines that exist, so a refusal that prints nothing has to be caught
        // here.
        if (code != 0 && lines.Count == 0) counts.faults.Add($"{label}: check refused without a word");
        foreach (string line in lines) Judge(line, label, "check", counts);
    }

    /// <summary>
    /// Loads in two stages, each with its own catch so that a fault says where it arose: creating
    /// the source reads the build order, then a template is read or a scene is built in a host. A
    /// SceneDataException is a refusal whose problems are judged one by one; any other exception is
    /// a fault.
    /// </summary>
    private void Load(string target, string label, FuzzCounts counts)
    {
        JsonSceneSource source;
        try
        {
            source = new JsonSceneSource(_root);
        }
        catch (SceneDataException e)
        {
            counts.loadRefused++;
            foreach (string p in e.problems) Judge(p, label, "loader", counts);
            return;
        }
        catch (Exception e)
        {
            counts.faults.Add($"{label}: reading the build order threw {e.GetType().Name}: {e.Message}");
            return;
        }
        try
        {
            // A template is asked for by its bare name, so both ends of the path are cut off:
            // "templates/door.template.json" gives "door".
            if (target.StartsWith("templates/", StringComparison.Ordinal))
                source.Template(target["templates/".Length..^".template.json".Length]);
            else
            {
                // A mutated build order is tried with a random scene of its own list. A mutated
                // scene file is looked up by path, and -1 marks one that the build order does not
                // name.
                int index = target == BuildOrder.FileName ? _random.Next(Math.Max(1, source.Count)) : Enumerable.Range(0, source.Count).FirstOrDefault(k => source.PathOf(k) == target, -1);
                // With an empty build order, or a scene it does not list, there is nothing to
                // build, so having read the order without complaint is the acceptance.
                if (index < 0 || index >= source.Count) { counts.loadAccepted++; return; }
                var only = new BuildOnly(source);
                // BuildOnly ends each build with an exception, so the host must not treat one as a
                // failure of the run. The outcome is read from the wrapper's properties once the
                // host is disposed.
                using (var host = new HeadlessHost(only, failOnException: false))
                {
                    host.LoadScene(index);
                    host.Frame();
                }
                // Rethrown so that the catch blocks below sort them like exceptions thrown
                // directly. If neither is set, no real problem was recorded and the load counts as
                // accepted.
                if (only.fault is { } fault) throw fault;
                if (only.refused is { } refused) throw refused;
            }
            counts.loadAccepted++;
        }
        catch (SceneDataException e)
        {
            counts.loadRefused++;
            foreach (string p in e.problems) Judge(p, label, "loader", counts);
        }
        catch (Exception e)
        {
            counts.faults.Add($"{label}: the loader threw {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// The first matching rule wins, so one line yields at most one fault. Cutting the quote at 200
    /// characters cannot run past the end, because that branch is reached only by lines longer than
    /// LongestLine.
    /// </summary>
    private static void Judge(string line, string label, string who, FuzzCounts counts)
    {
        if (line.Contains("please report", StringComparison.Ordinal)) counts.faults.Add($"{label}: {who} failed itself: {line}");
        else if (line.Length > LongestLine) counts.faults.Add($"{label}: {who} wrote a line of {line.Length} characters: {line[..200]}...");
        else if (line.Contains("   at ", StringComparison.Ordinal) || line.Contains("Exception:", StringComparison.Ordinal)) counts.faults.Add($"{label}: {who} showed a stack trace: {line}");
        else if (line.Contains('\uFFFD')) counts.faults.Add($"{label}: {who} quoted undecodable text: {line}");
    }

    // ---------------- mutations ----------------

    private static readonly string[] Noise = ["", "\"", "{", "}", "[", "]", ",", ":", "null", "0", "-1", "1e40", "\"x\"", "true", "//", "/*", "\\u00", "\u00e9", "中"];

    /// <summary>
    /// Makes one to three edits on a copy of the bytes and stops early if nothing is left to index.
    /// An edit may change nothing, for instance when the empty noise string is inserted, so a
    /// mutant can equal its source and be accepted.
    /// </summary>
    private byte[] MutateBytes(byte[] data)
    {
        var list = new List<byte>(data);
        int edits = 1 + _random.Next(3);
        for (int e = 0; e < edits && list.Count > 0; e++)
        {
            int at = _random.Next(list.Count);
            switch (_random.Next(7))
            {
                case 0: list.RemoveAt(at); break;
                case 1: list[at] = (byte)_random.Next(256); break;
                case 2: list.Insert(at, (byte)(0x80 + _random.Next(0x80))); break; // a stray byte of another encoding
                case 3: list.InsertRange(at, Encoding.UTF8.GetBytes(Noise[_random.Next(Noise.Length)])); break;
                // The position is a byte offset, so the insertion can also split a multi-byte
                // character and leave invalid UTF-8 around it.
                case 4: list.RemoveRange(at, Math.Min(list.Count - at, 1 + _random.Next(40))); break;
                case 5: list.RemoveRange(at, list.Count - at); break; // cut short
                default:
                    // Repeats a piece of the file at another place. The length is capped at the
                    // end of the data: in 100 bytes, a start of 90 gives at most 10. GetRange
                    // copies the piece before the insertion shifts anything.
                    int from = _random.Next(list.Count), len = Math.Min(list.Count - from, 1 + _random.Next(80));
                    list.InsertRange(at, list.GetRange(from, len));
                    break;
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Edits the parsed values and writes them out again, so the result is still well-formed JSON
    /// and gets past the parser to the rules behind it. Comments and trailing commas are tolerated
    /// on reading but are missing from the output.
    /// </summary>
    private byte[]? MutateTree(byte[] data)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(data, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
        if (root == null) return null;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        // The first node is the root, which has no parent to replace it in, so at least one more
        // is needed. The draw below starts at 1 for the same reason.
        if (nodes.Count < 2) return null;
        int edits = 1 + _random.Next(2);
        for (int e = 0; e < edits; e++)
        {
            JsonNode node = nodes[1 + _random.Next(nodes.Count - 1)];
            JsonNode? parent = node.Parent;
            if (parent == null) continue;
            JsonNode? replacement = Replacement(node);
            if (parent is JsonObject o)
            {
                string key = node.GetPropertyName();
                // One time in eight the property goes. Otherwise, one time in ten, its name
                // changes and it gets the new value: "sprite" becomes "sprit", and a one-letter
                // "a" becomes "ax". In the remaining cases the name stays and only the value
                // changes.
                if (_random.Next(8) == 0) o.Remove(key);
                else if (_random.Next(10) == 0) { o.Remove(key); o[key.Length > 1 ? key[..^1] : key + "x"] = replacement; }
                else o[key] = replacement;
            }
            else if (parent is JsonArray a)
            {
                // One element in six is removed, one in six of the rest is doubled, and the others
                // are replaced. The doubled one must be a clone, because a JsonNode can have only
                // one parent.
                int i = node.GetElementIndex();
                if (_random.Next(6) == 0) a.RemoveAt(i);
                else if (_random.Next(6) == 0) a.Insert(i, node.DeepClone());
                else a[i] = replacement;
            }
            // The edit may have detached nodes that are still in the list, and changing one of
            // those would not show in the output, so the list is gathered afresh.
            nodes.Clear();
            Collect(root, nodes);
            if (nodes.Count < 2) break;
        }
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    /// <summary>
    /// Adds a node before its children, so the root is at index 0, which MutateTree and Pick rely
    /// on to leave it out. A JSON null is a C# null in this tree and is skipped.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o)
            foreach (var kv in o) { if (kv.Value != null) Collect(kv.Value, into); }
        else if (node is JsonArray a)
            foreach (JsonNode? c in a) { if (c != null) Collect(c, into); }
    }

    /// <summary>
    /// A C# null result is stored as JSON null. The fixed cases change a value's type or push it to
    /// an edge; the default case stays close to the old value.
    /// </summary>
    private JsonNode? Replacement(JsonNode node)
    {
        switch (_random.Next(12))
        {
            case 0: return null;
            case 1: return JsonValue.Create("");
            case 2: return JsonValue.Create(0);
            case 3: return JsonValue.Create(-1);
            case 4: return JsonValue.Create(_random.Next(-3, 40));
            // Fits a double but lies beyond the largest float, about 3.4e38.
            case 5: return JsonValue.Create(1e39);
            case 6: return new JsonArray();
            case 7: return new JsonObject();
            case 8: return JsonValue.Create(_random.Next(2) == 0);
            // Up to 4999 characters, far above LongestLine, so a message that quotes the value in
            // full is caught by Judge.
            case 9: return JsonValue.Create(new string('w', _random.Next(1, 5000)));
            case 10:
                // A value of another place in the file: a reference, an enum name, a list.
                return node.Root is { } r && Pick(r) is { } other && !IsAncestor(other, node) ? other.DeepClone() : JsonValue.Create("x");
            default:
                // Swaps the last character for a random letter, giving a near miss such as "Leaf"
                // to "Leax", which may still look like a name or path.
                if (node is JsonValue v && v.TryGetValue(out string? text) && text.Length > 0)
                    return JsonValue.Create(text[..^1] + (char)('a' + _random.Next(26)));
                // The factor runs from -2 to 2 and the addend from 0 to 2, so 10 turns into
                // something between -20 and 22.
                if (node is JsonValue num && num.TryGetValue(out double d)) return JsonValue.Create(d * (_random.Next(5) - 2) + _random.Next(3));
                return JsonValue.Create("x");
        }
    }

    private JsonNode? Pick(JsonNode root)
    {
        var all = new List<JsonNode>();
        Collect(root, all);
        return all.Count > 1 ? all[1 + _random.Next(all.Count - 1)] : null;
    }

    /// <summary>
    /// Also true when both are the same node. Replacement uses this to avoid copying a value into
    /// itself, which would nest the enclosing part of the file once more or change nothing.
    /// </summary>
    private static bool IsAncestor(JsonNode maybe, JsonNode of)
    {
        for (JsonNode? n = of; n != null; n = n.Parent)
            if (ReferenceEquals(n, maybe)) return true;
        return false;
    }
}

/// <summary>
/// Builds the scene as the engine would and then refuses it, so no component wakes: the batch
/// tests the loader, not the components. A build that throws anything but a refusal is kept.
/// </summary>
internal sealed class BuildOnly : ISceneSource
{
    public const string Refusal = "built; not woken";
    private readonly JsonSceneSource _inner;

    public BuildOnly(JsonSceneSource inner) => _inner = inner;

    /// <summary>
    /// Kept as well as thrown, because Load asks for the outcome only after the host has finished
    /// with the exception.
    /// </summary>
    public Exception? fault { get; private set; }

    public SceneDataException? refused { get; private set; }

    public int Count => _inner.Count;

    public string NameOf(int buildIndex) => _inner.NameOf(buildIndex);

    public string PathOf(int buildIndex) => _inner.PathOf(buildIndex);

    public void Build(int buildIndex, Scene scene)
    {
        try
        {
            _inner.Build(buildIndex, scene);
        }
        catch (SceneDataException e)
        {
            refused = e;
            throw;
        }
        catch (Exception e)
        {
            fault = e;
            throw;
        }
        // Outside the try, so this closing refusal is not recorded in refused, and Load can tell a
        // finished build from one that the inner source turned down.
        throw new SceneDataException(Refusal);
    }
}
