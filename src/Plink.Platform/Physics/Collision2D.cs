namespace Plink.Platform;

/// <summary>What a solid contact report carries. (The physics layer fills this in.)</summary>
public sealed class Collision2D
{
    public Collider2D collider { get; internal set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
