using Plink.Desktop.Bench;

namespace Plink.Desktop.Tests;

/// <summary>
/// The session bench's judgement over made-up sittings: growth in the game's own work must fail
/// whether or not the machine also changed speed, and a machine that slows or speeds up as a whole
/// must not decide when the rasterising in the same thread shows it.
/// </summary>
public class SessionVerdictTests
{
    private const int Attempts = 100;

    /// <summary>
    /// A sitting whose attempt i has update+draw frames of <paramref name="game"/>(i) ms and a
    /// rasterising of <paramref name="raster"/>(i) ms, with a little spread so percentiles differ.
    /// </summary>
    private static (List<AttemptFigures> failed, AttemptFigures solved) Sitting(Func<int, double> game, Func<int, double> raster)
    {
        var failed = new List<AttemptFigures>(Attempts);
        for (int i = 0; i < Attempts; i++) failed.Add(Attempt(game(i), raster(i), failedAttempt: true));
        return (failed, Attempt(game(Attempts - 1), raster(Attempts - 1), failedAttempt: false));
    }

    private static AttemptFigures Attempt(double game, double raster, bool failedAttempt)
    {
        var a = new AttemptFigures { failed = failedAttempt, passed = !failedAttempt, probeMs = 0.6 };
        for (int f = 0; f < 200; f++)
        {
            double spread = 1 + 0.002 * (f % 10);
            a.frames.Add(new FrameSample(game * 0.1 * spread, 0, 0, 0, 0, drawMs: game * 0.9 * spread, threadMs: game * spread, presentThreadMs: raster * spread));
        }
        return a;
    }

    // Slower or faster as a whole: every figure times the same factor from attempt 50 on.
    private static Func<int, double> Step(double value, double factor) => i => i < 50 ? value : value * factor;

    public static TheoryData<string, Func<int, double>, Func<int, double>, bool, bool> Cases => new()
    {
        // name, update+draw, rasterising, control holds, passes
        { "steady", _ => 1.0, _ => 30.0, true, true },
        { "the machine slows by a quarter", Step(1.0, 1.25), Step(30.0, 1.25), true, true },
        { "the machine speeds up by a quarter", Step(1.0, 0.8), Step(30.0, 0.8), true, true },
        { "the game grows a fifth, the machine steady", i => 1.0 + 0.002 * i, _ => 30.0, true, false },
        { "the game grows a fifth while the machine speeds up as much", i => (1.0 + 0.002 * i) * (i < 50 ? 1 : 0.82), Step(30.0, 0.82), true, false },
        { "no control: the machine slowing decides", Step(1.0, 1.25), Step(30.0, 1.25), false, false },
        { "no control: the rasterising grows", _ => 1.0, i => 30.0 + 0.08 * i, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Growth_fails_and_the_machine_alone_does_not(string name, Func<int, double> game, Func<int, double> raster, bool control, bool passes)
    {
        (List<AttemptFigures> failed, AttemptFigures solved) = Sitting(game, raster);
        var output = new StringWriter();
        bool verdict = SessionBench.Compare(output, "session", failed, solved, window: true, control);
        Assert.True(verdict == passes, $"{name}: expected {(passes ? "pass" : "fail")}:\n{output}");
        // The raw figures are always shown beside, with their own answer.
        Assert.Contains("raw within 10 %", output.ToString());
    }
}
