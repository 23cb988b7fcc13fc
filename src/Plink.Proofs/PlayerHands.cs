using Plink.Game;
using Plink.Platform;

namespace Plink.Proofs;

/// <summary>
/// The keys and pointer the hands work, and the frame they wait on: the headless host's (a host
/// converts to one), or a window's driven frame by frame.
/// </summary>
public sealed class PlayerInput(InputState input, Action<float> frame)
{
    public InputState input { get; } = input;

    public void Frame(float dt) => frame(dt);

    public void Pointer(Vector2 screen, bool held)
    {
        input.SetPointer(screen);
        input.SetButton(0, held);
    }

    public void PressKey(KeyCode key) => input.TapKey(key);

    public static implicit operator PlayerInput(HeadlessHost host) => new(host.input, dt => host.Frame(dt));
}

/// <summary>
/// What a player's hands do, through the host's pointer and keys only: take hold of a piece
/// where it can be seen (screen positions through the main camera), drag it round its axis or
/// along its track a few degrees or a fifth of a unit a frame, let go, and launch.
/// </summary>
public static class PlayerHands
{
    /// <summary>Turns or slides the operated piece by <paramref name="steps"/>; null, or what went wrong.</summary>
    public static string? Set(PlayerInput host, MonoBehaviour piece, int steps, float dt) => piece switch
    {
        RotateByAxis r => Turn(host, r, steps, dt),
        MoveInTrack m => Slide(host, m, steps, dt),
        _ => $"{piece.GetType().Name} is not an operated piece",
    };

    /// <summary>The operated piece at <paramref name="path"/> in the loaded scene, or null.</summary>
    public static MonoBehaviour? Resolve(Scene scene, PiecePath path)
    {
        GameObject[] roots = scene.GetRootGameObjects();
        if (path.indices.Length == 0 || path.indices[0] < 0 || path.indices[0] >= roots.Length) return null;
        Transform t = roots[path.indices[0]].transform;
        for (int i = 1; i < path.indices.Length; i++)
        {
            if (path.indices[i] >= t.childCount) return null;
            t = t.GetChild(path.indices[i]);
        }
        return (MonoBehaviour?)t.GetComponent<RotateByAxis>() ?? t.GetComponent<MoveInTrack>();
    }

    private static Vector2 Screen(Vector3 world)
    {
        Vector3 s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.x, s.y);
    }

    private static void Hold(PlayerInput host, Vector3 world, float dt)
    {
        host.Pointer(Screen(world), true);
        host.Frame(dt);
    }

    private static void Let(PlayerInput host, Vector3 world, float dt)
    {
        host.Pointer(Screen(world), false);
        host.Frame(dt);
    }

    /// <summary>A point of the piece's collider away from the axis, where a player would take hold of it.</summary>
    private static Vector3? Grab(Transform piece, BoxCollider2D? box, Vector3 axis)
    {
        if (box == null) return null;
        Vector3? best = null;
        float bestDistance = -1f;
        foreach (float fx in new[] { 0.35f, -0.35f, 0.2f, -0.2f, 0f })
        {
            Vector3 p = piece.TransformPoint(new Vector3(box.offset.x + box.size.x * fx, box.offset.y, 0f));
            p.z = 0f;
            float d = Vector2.Distance(new Vector2(p.x, p.y), new Vector2(axis.x, axis.y));
            if (box.OverlapPoint(new Vector2(p.x, p.y)) && d > bestDistance)
            {
                best = p;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>Turns the piece by <paramref name="steps"/> (counter-clockwise positive) with a pointer drag round its axis; null, or what went wrong.</summary>
    public static string? Turn(PlayerInput host, RotateByAxis piece, int steps, float dt)
    {
        int lowest = piece.downLevels - piece.currentLevel, highest = piece.upLevels - piece.currentLevel;
        if (steps < lowest || steps > highest) return $"{steps} steps is outside its range ({lowest} to {highest} from where it starts)";
        if (piece.rotateAxis == null) return "no rotateAxis";
        if (steps == 0) return null;
        Vector3 axis = piece.rotateAxis.position;
        axis.z = 0f;
        if (Grab(piece.transform, piece.boxcollider ?? piece.GetComponent<BoxCollider2D>(), axis) is not Vector3 grab) return "no box collider to take hold of";
        float radius = Vector2.Distance(new Vector2(grab.x, grab.y), new Vector2(axis.x, axis.y));
        if (radius < 0.3f) return "its collider lies on its axis; there is nowhere to take hold of it away from the axis";
        float a0 = MathF.Atan2(grab.y - axis.y, grab.x - axis.x);
        int level = piece.currentLevel;

        Let(host, grab, dt); // the pointer comes over the piece
        Hold(host, grab, dt);
        if (!piece.isDragged) return "a press on it did not take hold of it";
        float turn = steps * piece.angleLimit * Mathf.Deg2Rad;
        int n = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(turn) / (3f * Mathf.Deg2Rad)));
        Vector3 at = grab;
        for (int k = 1; k <= n; k++)
        {
            float a = a0 + turn * k / n;
            at = axis + new Vector3(radius * MathF.Cos(a), radius * MathF.Sin(a), 0f);
            Hold(host, at, dt);
        }
        Hold(host, at, dt);
        Let(host, at, dt);
        return piece.currentLevel == level + steps ? null : $"turning it by {steps} steps left it {piece.currentLevel - level} steps from its start";
    }

    /// <summary>Slides the piece by <paramref name="steps"/> along its track with a pointer drag; null, or what went wrong.</summary>
    public static string? Slide(PlayerInput host, MoveInTrack piece, int steps, float dt)
    {
        int lowest = piece.downLevels - piece.currentLevel, highest = piece.upLevels - piece.currentLevel;
        if (steps < lowest || steps > highest) return $"{steps} steps is outside its range ({lowest} to {highest} from where it starts)";
        if (steps == 0) return null;
        BoxCollider2D? box = piece.boxcollider ?? piece.GetComponent<BoxCollider2D>();
        if (box == null) return "no box collider to take hold of";
        Vector3 grab = piece.transform.TransformPoint(new Vector3(box.offset.x, box.offset.y, 0f));
        grab.z = 0f;
        Vector3 along = piece._dir == MoveInTrack.dir.X ? Vector3.right : Vector3.up;
        float distance = steps * piece.unitDis;
        int level = piece.currentLevel;

        Let(host, grab, dt);
        Hold(host, grab, dt);
        if (!piece.isDragged) return "a press on it did not take hold of it";
        int n = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(distance) / 0.2f));
        Vector3 at = grab;
        for (int k = 1; k <= n; k++)
        {
            at = grab + along * (distance * k / n);
            Hold(host, at, dt);
        }
        Hold(host, at, dt);
        Let(host, at, dt);
        return piece.currentLevel == level + steps ? null : $"sliding it by {steps} steps left it {piece.currentLevel - level} steps from its start";
    }

    /// <summary>Launches with Space or a tap on the launcher; true when a droplet flies.</summary>
    public static bool Launch(PlayerInput host, LaunchKind kind, DropletSpawner spawner, float dt)
    {
        if (kind == LaunchKind.Space)
        {
            host.PressKey(KeyCode.Space);
            host.Frame(dt);
        }
        else
        {
            Vector3 at = spawner.transform.position;
            at.z = 0f;
            Hold(host, at, dt);
            Let(host, at, dt);
        }
        return GameObject.FindWithTag("Droplet") != null && !spawner.canShoot;
    }
}
