namespace Plink.Platform;

/// <summary>Base of the 2D colliders. (The physics layer fills this in.)</summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>A trigger reports overlaps and does not push.</summary>
    public bool isTrigger;
}
