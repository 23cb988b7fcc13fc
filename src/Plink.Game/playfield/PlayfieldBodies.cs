using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// What the pieces share about the bodies they meet: which reports count, where a body's powered
/// flag and rigid body live, and how a hit is reported.
/// </summary>
internal static class PlayfieldBodies
{
    /// <summary>
    /// Whether a report about <paramref name="other"/> still counts. The reports of one physics step
    /// are delivered together, so a later one can name a body that an earlier one already hid in a
    /// pipe or ended at a border; such a body meets nothing more.
    /// </summary>
    public static bool IsLive(Collider2D? other) =>
        other != null && other.enabled && other.gameObject.activeInHierarchy;

    public static bool IsLive(Collider2D? other, string tag) => IsLive(other) && other!.CompareTag(tag);

    /// <summary>The droplet or dirt root: the body's parent.</summary>
    public static Transform? RootOf(Component piece, Collider2D body)
    {
        Transform? root = body.transform.parent;
        if (root == null)
            Debug.LogWarning($"{RhythmDataFaults.Describe(piece)}: \"{body.name}\" has no parent; a droplet or dirt body sits under its root");
        return root;
    }

    /// <summary>The powered flag's owner: <see cref="Test_Player"/> on the body's parent.</summary>
    public static Test_Player? PlayerOf(Component piece, Collider2D body)
    {
        Transform? root = RootOf(piece, body);
        if (root == null) return null;
        Test_Player? player = root.GetComponent<Test_Player>();
        if (player == null)
            Debug.LogWarning($"{RhythmDataFaults.Describe(piece)}: \"{root.name}\" has no Test_Player; its power is neither read nor changed");
        return player;
    }

    public static bool IsPowered(Component piece, Collider2D body) => PlayerOf(piece, body) is { hasPowered: true };

    /// <summary>Unpowered needs a flag to read: a body without <see cref="Test_Player"/> is neither.</summary>
    public static bool IsUnpowered(Component piece, Collider2D body) => PlayerOf(piece, body) is { hasPowered: false };

    /// <summary>Ends a droplet or dirt. Deactivated at once, so later reports of the same step pass it by.</summary>
    public static void End(GameObject root)
    {
        root.SetActive(false);
        EngineObject.Destroy(root);
    }

    /// <summary>Reports a hit; a piece without a judgment or tag warns and reports nothing.</summary>
    public static void Report(Component piece, RhythmJudgment? judgment, RhythmPoint.pointType type, Walkman? walkman)
    {
        if (judgment == null || walkman == null)
        {
            string missing = judgment == null && walkman == null ? "its judgment and its hit tag (walkman) are" : judgment == null ? "its judgment is" : "its hit tag (walkman) is";
            Debug.LogWarning($"{RhythmDataFaults.Describe(piece)}: {missing} not set; the {type} hit is not reported");
            return;
        }
        judgment.GetRhythm(type, walkman.num);
    }
}
