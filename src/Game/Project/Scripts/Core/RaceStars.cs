using System.Globalization;
using System.Numerics;
using Kovir.Engine.UI;

namespace Project.Scripts.Core;

/// <summary>One row of the race result, the leader first.</summary>
public class RaceData
{
    /// <summary>0 for the leader.</summary>
    public int Rank;
    public Sprite? PlayerSprite;
    public string PlayerName = "";
    /// <summary>"mm : ss : hh", or "--:--:--" for a racer who has not finished.</summary>
    public string RaceCompleteTime = TrackWayPoint.NoRaceTime;
    public TrackWayPoint? TrackWayPoint;
    public bool IsPlayer;
}

/// <summary>A racer as the ranking sees it: progress in laps, finished flag, position and facing.</summary>
public readonly record struct RacerStanding(float Progress, bool Finished, Vector3 Position, Vector3 Forward);

/// <summary>The star rules of every mode and the ranking of the racers.</summary>
public static class RaceStars
{
    public const int TotalStars = 3;

    /// <summary>Classic Battle: 3 − rank (rank 0 for the leader); 0 or less is a lost race.</summary>
    public static int ClassicStars(int rank) => TotalStars - rank;

    /// <summary>Boss Challenge: 3 for first place, else 0.</summary>
    public static int BossStars(int rank) => rank == 0 ? TotalStars : 0;

    /// <summary>The modes that rank every racer at the finish and give the stars by the player's rank.</summary>
    public static bool IsRanked(Mode mode) => mode is Mode.Classic_Battle or Mode.Boss_Challenge;

    /// <summary>The modes raced against a clock.</summary>
    public static bool IsTimed(Mode mode) => mode is Mode.Clock_Rush or Mode.Time_Gate_Rush;

    /// <summary>The stars of a ranked mode for the player's rank (0 for the leader).</summary>
    public static int RankedStars(Mode mode, int rank) => mode == Mode.Boss_Challenge ? BossStars(rank) : ClassicStars(rank);

    /// <summary>The stars a race starts with: all of them against a clock, none in a coin challenge, else as they are.</summary>
    public static int StartingStars(Mode mode, int stars) => mode switch
    {
        Mode.Clock_Rush or Mode.Time_Gate_Rush => TotalStars,
        Mode.Coin_Challenge => 0,
        _ => stars,
    };

    /// <summary>
    /// One step of the clock rules: a star is lost when the remaining time falls below its threshold; with
    /// <paramref name="canRegain"/> (Time Gate Rush) one comes back when the remaining time rises over it again.
    /// The thresholds run from the third star down to the first. At most one change per call; returns the new
    /// count and which star image changed (-1 for none).
    /// </summary>
    public static (int stars, int changed) StepTimed(int stars, float remaining, IReadOnlyList<float> thresholds, bool canRegain)
    {
        if (thresholds.Count < TotalStars || stars < 0 || stars > TotalStars) return (stars, -1);
        if (stars >= 1 && remaining < thresholds[TotalStars - stars]) return (stars - 1, stars - 1);
        if (canRegain && stars < TotalStars && remaining > thresholds[TotalStars - 1 - stars]) return (stars + 1, stars);
        return (stars, -1);
    }

    /// <summary>One step of Coin Challenge: one more star when the coins reach the next goal (goals run from the third star down).</summary>
    public static (int stars, int changed) StepCoins(int stars, int coins, IReadOnlyList<int> goals)
    {
        if (goals.Count < TotalStars || stars < 0 || stars >= TotalStars) return (stars, -1);
        return coins >= goals[TotalStars - 1 - stars] ? (stars + 1, stars) : (stars, -1);
    }

    /// <summary>
    /// The finishing order as indices into <paramref name="racers"/>: greater progress first; among racers with
    /// equal progress the one further ahead along the facing of the group's first racer, then the lower index.
    /// Every key is fixed per racer, so the order is total and the same for any input order of equal racers.
    /// </summary>
    public static int[] Order(IReadOnlyList<RacerStanding> racers)
    {
        var order = new int[racers.Count];
        Order(racers, order, new float[racers.Count]);
        return order;
    }

    /// <summary><see cref="Order(IReadOnlyList{RacerStanding})"/> into the caller's room (one place per racer in each).</summary>
    public static void Order(IReadOnlyList<RacerStanding> racers, Span<int> order, Span<float> along)
    {
        int n = racers.Count;
        for (int i = 0; i < n; i++)
        {
            // racers level on progress are measured along the facing of the first of them
            var r = racers[i];
            int first = 0;
            while (!racers[first].Progress.Equals(r.Progress)) first++;
            along[i] = Vector3.Dot(r.Position, Unit(racers[first].Forward));
        }
        for (int i = 0; i < n; i++) order[i] = i;
        // insertion sort: more progress first, then further along, then the earlier racer
        for (int i = 1; i < n; i++)
        {
            int x = order[i], j = i - 1;
            for (; j >= 0 && Ahead(racers, along, x, order[j]); j--) order[j + 1] = order[j];
            order[j + 1] = x;
        }
    }

    private static bool Ahead(IReadOnlyList<RacerStanding> racers, Span<float> along, int a, int b)
    {
        int byProgress = Key(racers[a].Progress).CompareTo(Key(racers[b].Progress));
        if (byProgress != 0) return byProgress > 0;
        int byAlong = Key(along[a]).CompareTo(Key(along[b]));
        return byAlong != 0 ? byAlong > 0 : a < b;
    }

    /// <summary>
    /// The results board's order as indices into the order at the player's finish: the rows down to the player's
    /// rank stay; the rows behind follow by their finish keys (the order they crossed the line in; +infinity for a
    /// racer still racing), equal keys keeping their order at the player's finish. A rank below 0 keeps every row.
    /// </summary>
    public static int[] BoardOrder(int count, int playerRank, IReadOnlyList<float> finishKeys)
    {
        var order = new int[count];
        var keys = new float[count];
        for (int i = 0; i < count; i++) keys[i] = finishKeys[i];
        BoardOrder(playerRank, keys, order);
        return order;
    }

    /// <summary><see cref="BoardOrder(int, int, IReadOnlyList{float})"/> into the caller's room, one place per key.</summary>
    public static void BoardOrder(int playerRank, ReadOnlySpan<float> finishKeys, Span<int> order)
    {
        int count = finishKeys.Length;
        for (int i = 0; i < count; i++) order[i] = i;
        if (playerRank < 0) return;
        int fixedRows = Math.Min(playerRank + 1, count);
        // insertion sort of the rows behind: by finish key, equal keys in their order
        for (int i = fixedRows + 1; i < count; i++)
        {
            int x = order[i], j = i - 1;
            for (; j >= fixedRows && Before(finishKeys, x, order[j]); j--) order[j + 1] = order[j];
            order[j + 1] = x;
        }
    }

    private static bool Before(ReadOnlySpan<float> keys, int a, int b)
    {
        int byKey = Last(keys[a]).CompareTo(Last(keys[b]));
        return byKey != 0 ? byKey < 0 : a < b;
    }

    /// <summary>
    /// The player's live position, counted from 1: each racer that has finished, has more progress, or has equal
    /// progress and is in front along the player's facing counts as ahead.
    /// </summary>
    public static int LivePosition(RacerStanding player, IReadOnlyList<RacerStanding> others)
    {
        int rank = 1;
        for (int i = 0; i < others.Count; i++)
        {
            var o = others[i];
            if (o.Finished || o.Progress > player.Progress
                || (o.Progress == player.Progress && Vector3.Dot(player.Forward, o.Position - player.Position) > 0f))
                rank++;
        }
        return rank;
    }

    /// <summary>"mm : ss : hh" with <paramref name="milliSec"/>, else "mm : ss".</summary>
    public static string FormatClock(float seconds, bool milliSec)
    {
        var (minutes, whole, hundredths) = ClockParts(seconds);
        return milliSec
            ? string.Create(CultureInfo.InvariantCulture, $"{minutes:D2} : {whole:D2} : {hundredths:D2}")
            : string.Create(CultureInfo.InvariantCulture, $"{minutes:D2} : {whole:D2}");
    }

    /// <summary>The minutes (of the hour), seconds and hundredths that <see cref="FormatClock"/> shows.</summary>
    public static (int minutes, int seconds, int hundredths) ClockParts(float seconds) =>
        ((int)MathF.Floor(seconds % 3600f / 60f), (int)MathF.Floor(seconds % 60f), (int)MathF.Floor(seconds * 100f % 100f));

    private static float Key(float v) => float.IsNaN(v) ? float.NegativeInfinity : v;

    private static float Last(float v) => float.IsNaN(v) ? float.PositiveInfinity : v;

    private static Vector3 Unit(Vector3 v) => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.UnitZ;
}
