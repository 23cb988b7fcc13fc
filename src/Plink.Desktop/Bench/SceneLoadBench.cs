using System.Diagnostics;
using System.Text;
using Plink.Platform;

namespace Plink.Desktop.Bench;

/// <summary>
/// Loading big scene files at growing sizes, from the file to the first frame after it woke:
/// objects in chains of 50 (each with a collider, spread apart, and a reference to the one
/// before), and one object holding every component. The time per component should stay about
/// the same as the file grows.
/// </summary>
internal sealed class SceneLoadBench : IBenchScenario
{
    public string Name => "load";

    public string Description => "scene files of 2,500 to 20,000 components (chains of objects; one object with them all; one deep chain): ms per 1,000 components";

    public bool Run(TextWriter output)
    {
        ComponentTypes.Register(Plink.Game.GameAssembly.Assembly);
        StandardAssets.Register();
        string root = Directory.CreateTempSubdirectory("plink-load-").FullName;
        try
        {
            bool ok = true;
            foreach ((string shape, Func<int, string> scene) in new (string, Func<int, string>)[] { ("chains", Chains), ("one object", OneObject), ("one deep chain", DeepChain) })
            {
                double? first = null, last = null;
                // The first size runs twice and counts once: the first load of all warms the code up.
                foreach (int halves in new[] { 1250, 1250, 2500, 5000, 10000 })
                {
                    File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": ["big.scene.json"] }""");
                    File.WriteAllText(Path.Combine(root, "big.scene.json"), scene(halves));
                    var clock = Stopwatch.StartNew();
                    using (var host = new HeadlessHost(new JsonSceneSource(root)))
                    {
                        host.LoadScene(0);
                        host.Frame();
                        clock.Stop();
                    }
                    double perThousand = clock.Elapsed.TotalMilliseconds / (halves * 2 / 1000.0);
                    if (last == null && first == null) { first = -1; continue; }
                    output.WriteLine($"load {shape}, {halves * 2} components: {clock.Elapsed.TotalMilliseconds:0} ms ({perThousand:0.0} ms per 1,000)");
                    if (first < 0) first = perThousand;
                    last = perThousand;
                }
                // Eight times the components may take eight times as long, with room for noise and warm-up.
                bool linear = last <= first * 3;
                ok &= linear;
                output.WriteLine($"load {shape} growth: {last / first:0.00}x the time per component from the smallest file to the largest ({(linear ? "close to linear" : "faster than linear")})");
            }
            return ok;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static string Chains(int objects)
    {
        var sb = new StringBuilder("{ \"objects\": [\n");
        for (int i = 0; i < objects; i++)
        {
            bool root = i % 50 == 0;
            string parent = root ? "" : $", \"parent\": \"o{i - 1}\"";
            // Apart, so the colliders do not overlap: piles of overlapping colliders measure the physics, not the load.
            string pos = root ? $"{4 * (i / 50 % 20)}, {4 * (i / 1000)}" : "2, 0";
            sb.Append($"  {{ \"id\": \"o{i}\", \"name\": \"O{i}\"{parent}, \"transform\": {{ \"position\": [{pos}] }}, \"components\": [ ")
              .Append("{ \"type\": \"BoxCollider2D\", \"fields\": { \"size\": [1, 1], \"isTrigger\": true } }, ")
              .Append($"{{ \"type\": \"ImageHandler\", \"fields\": {{ \"Brother\": {{ \"ref\": \"o{Math.Max(0, i - 1)}\" }} }} }} ] }}")
              .Append(i + 1 < objects ? ",\n" : "\n");
        }
        return sb.Append("] }\n").ToString();
    }

    // Every object the child of the one before: a hierarchy as deep as the file is long.
    private static string DeepChain(int pairs)
    {
        var sb = new StringBuilder("{ \"objects\": [\n");
        for (int i = 0; i < pairs; i++)
            sb.Append($"  {{ \"id\": \"o{i}\"{(i == 0 ? "" : $", \"parent\": \"o{i - 1}\"")}, \"components\": [ {{ \"type\": \"CanvasGroup\" }}, {{ \"type\": \"ImageHandler\" }} ] }}")
              .Append(i + 1 < pairs ? ",\n" : "\n");
        return sb.Append("] }\n").ToString();
    }

    private static string OneObject(int pairs)
    {
        var sb = new StringBuilder("{ \"objects\": [ { \"id\": \"o0\", \"components\": [\n");
        for (int i = 0; i < pairs; i++)
            sb.Append("{ \"type\": \"CanvasGroup\" }, { \"type\": \"ImageHandler\", \"fields\": { \"Brother\": { \"ref\": \"o0\" } } }").Append(i + 1 < pairs ? ",\n" : "\n");
        return sb.Append("] } ] }\n").ToString();
    }
}
