namespace Plink.Platform;

/// <summary>Every scene file the build order names is there.</summary>
public sealed class BuildEntriesExist : ISceneCheck
{
    public void Check(SceneCheckContext context, ICollection<string> problems)
    {
        if (context.buildOrder is not { } order || !context.wholeContent) return;
        for (int i = 0; i < order.Count; i++)
        {
            if (order.scenes[i].Length == 0) continue; // refused when build.json was read
            if (!File.Exists(order.FullPathOf(i)))
                problems.Add(new Where(BuildOrder.FileName, $"scene {i}").Say($"no such file \"{order.scenes[i]}\" in the content folder"));
        }
    }
}

/// <summary>No two numbers of the build order name the same file (a scene would load twice under two numbers).</summary>
public sealed class BuildEntriesUnique : ISceneCheck
{
    public void Check(SceneCheckContext context, ICollection<string> problems)
    {
        if (context.buildOrder is not { } order || !context.wholeContent) return;
        var first = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < order.Count; i++)
        {
            if (order.scenes[i].Length == 0) continue;
            string full = order.FullPathOf(i);
            if (first.TryGetValue(full, out int earlier))
                problems.Add(new Where(BuildOrder.FileName, $"scene {i}").Say($"\"{order.scenes[i]}\" is scene {earlier} already; each file has one number"));
            else first[full] = i;
        }
    }
}
