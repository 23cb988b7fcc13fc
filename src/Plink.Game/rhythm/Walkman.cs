using Plink.Platform;

namespace Plink.Game;

/// <summary>The hit tag of a reporting piece: its number picks the piece's note.</summary>
public class Walkman : MonoBehaviour
{
    /// <summary>The piece's number, reported with each hit; indexes the level's note list.</summary>
    public int num;

    /// <summary>The designer's label for the piece's material; each piece reports its own material instead.</summary>
    public RhythmPoint.pointType type;
}
