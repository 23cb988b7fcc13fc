using System.Globalization;

namespace Plink.Proofs;

/// <summary>
/// A level's tune: its key, its tempo in quarter notes a minute, and the grid its beats sit on
/// (8 for eighths, 16 for sixteenths), counted from the first hit. The tune's pulse is rendered
/// from the same numbers, so a beat on the grid is a beat the player can count to.
/// </summary>
public sealed record BeatGrid(string key, float bpm, int grid)
{
    /// <summary>How far a beat may stray from its grid line and still be heard on it.</summary>
    public const float Tolerance = 0.015f;

    public static readonly int[] Grids = [8, 16];

    /// <summary>Seconds between two grid lines.</summary>
    public float step => 240f / (bpm * grid);

    /// <summary>Signed seconds from the nearest grid line (positive: late).</summary>
    public float Offset(float time) => time - MathF.Round(time / step) * step;

    public bool OnGrid(float time) => MathF.Abs(Offset(time)) <= Tolerance;

    /// <summary>Where the beat falls, as the designer counts it: bar.quarter.step from 1.1.1.</summary>
    public string Count(float time)
    {
        int n = (int)MathF.Round(time / step);
        int perQuarter = grid / 4;
        return $"{n / (perQuarter * 4) + 1}.{n / perQuarter % 4 + 1}.{n % perQuarter + 1}";
    }

    public string Describe() => $"{bpm.ToString("0.##", CultureInfo.InvariantCulture)} bpm, {(grid == 8 ? "eighths" : "sixteenths")}, key {key}";

    /// <summary>
    /// The tempos between <paramref name="slowest"/> and <paramref name="fastest"/> (half a bpm apart)
    /// on whose grid every time lies within the tolerance, eighths before sixteenths, nearest first.
    /// </summary>
    public static List<(float bpm, int grid, float worst)> Fits(IReadOnlyList<float> times, float slowest = 70, float fastest = 150)
    {
        var fits = new List<(float bpm, int grid, float worst)>();
        foreach (int g in Grids)
            for (float bpm = slowest; bpm <= fastest + 1e-3f; bpm += 0.5f)
            {
                var grid = new BeatGrid("C", bpm, g);
                float worst = times.Max(t => MathF.Abs(grid.Offset(t)));
                if (worst <= Tolerance) fits.Add((bpm, g, worst));
            }
        return fits.OrderBy(f => f.grid).ThenBy(f => f.worst).ToList();
    }
}
