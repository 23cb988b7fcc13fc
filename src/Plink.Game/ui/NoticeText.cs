using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// The words of what the player is told about an attempt: a mark for each judged hit, a banner
/// for a pass and for each kind of failure. All from the string tables, with the judgment's own
/// figures filled in.
/// </summary>
public static class NoticeText
{
    /// <summary>The mark of a judged hit and whether it was on time; null for a hit that is not judged.</summary>
    public static (string text, bool good)? Mark(HitReport hit)
    {
        if (hit.kind != HitKind.Judged) return null;
        int ms = hit.offsetMs;
        if (!hit.onPoint)
            return (Strings.Format(ms >= 0 ? "mark.late" : "mark.early", Math.Abs(ms)), false);
        // Within the tolerance: signed, so the player learns which way to lean.
        string signed = ms > 0 ? "+" + ms : ms < 0 ? "\u2212" + -ms : "\u00B10";
        return (Strings.Format("mark.near", signed), true);
    }

    /// <summary>"Level 3 of 6 cleared", or without a group "Level cleared".</summary>
    public static string Pass(int place, int count) =>
        place >= 1 && count >= place ? Strings.Format("banner.pass", place, count) : Strings.Get("banner.pass.alone");

    /// <summary>
    /// Why an attempt failed. <paramref name="firstMiss"/> is the attempt's first hit off time;
    /// <paramref name="hits"/> how many hits it had; <paramref name="beatTimes"/> and
    /// <paramref name="tolerance"/> the level's beats, to tell a droplet that left the machine from
    /// one that never reached its next piece.
    /// </summary>
    public static string Fail(FailReport fail, HitReport? firstMiss, int hits, IReadOnlyList<float> beatTimes, float tolerance)
    {
        string why = fail.cause switch
        {
            AttemptEnd.Rhythm when firstMiss is HitReport m => Missed(m),
            AttemptEnd.Rhythm => Strings.Get("banner.rhythm"),
            _ when hits >= 1 && hits < beatTimes.Count && fail.timer > beatTimes[hits] + tolerance =>
                Strings.Format("banner.never", hits + 1),
            AttemptEnd.Exit => Strings.Get("banner.exit"),
            _ => Strings.Get("banner.border"),
        };
        return why + "\n" + Strings.Get("banner.retry");
    }

    private static string Missed(HitReport m) =>
        Strings.Format(m.offsetMs >= 0 ? "banner.late" : "banner.early", m.beat + 1, Math.Abs(m.offsetMs));
}
