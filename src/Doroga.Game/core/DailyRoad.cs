// The road of the day: a run whose road comes from the UTC date alone. Its track elements, trains, sand, pedestrians
// and traffic starts draw from streams of their own, each keyed by what it is and by how many of its kind came before,
// so the road is the same for every player that day whatever each of them does. A free run draws as it always did.
using System.Globalization;
using Doroga.Platform;

namespace Doroga.Core;

[Rules]
public static class DailyRoad
{
    /// <summary>What a keyed draw is for (part of its key).</summary>
    public const int Train = 1, Sand = 2, Pedestrian = 3, Traffic = 4;

    /// <summary>The day of the run's road as yyyymmdd; 0 in a free run.</summary>
    public static int Day;
    /// <summary>The day the next run start takes (the menu's key for today's road, or --daily); 0 for a free run.</summary>
    public static int PendingDay;
    /// <summary>Elements drawn on this run's road so far, and the number of the element each track slot holds now:
    /// what an element carries (its trains, its sand) is keyed by it.</summary>
    public static int Elements;
    public static readonly int[] SlotElement = new int[2];
    /// <summary>How many have been set up on this run's road: pedestrians by number, traffic starts by slot.</summary>
    public static readonly int[] PedestrianVisits = new int[11], TrafficStarts = new int[12];
    /// <summary>The track elements' stream, and the one keyed draws are made from.</summary>
    static readonly GameRandom TrackStream = new(0), KeyedStream = new(0);

    public static bool On => Day != 0;

    internal static void ResetStatics()
    {
        Day = PendingDay = 0;
        Elements = 0;
        Array.Clear(SlotElement); Array.Clear(PedestrianVisits); Array.Clear(TrafficStarts);
        TrackStream.Reseed(0);
        KeyedStream.Reseed(0);
    }

    /// <summary>At the run start: the pending day becomes the run's road (or none), its counts start again.</summary>
    public static void Begin()
    {
        Day = PendingDay;
        PendingDay = 0;
        if (Day == 0) return;
        Elements = 0;
        Array.Clear(SlotElement); Array.Clear(PedestrianVisits); Array.Clear(TrafficStarts);
        TrackStream.Reseed(Key(Day, 0, 0, 0));
    }

    /// <summary>A track slot was given a new element.</summary>
    public static void Placed(int slot)
    {
        if (On) SlotElement[slot - 1] = ++Elements;
    }

    /// <summary>The stream the track elements are drawn from: the day's own on the road of the day, else the game's.</summary>
    public static GameRandom Track(GameRandom game) => On ? TrackStream : game;

    /// <summary>The stream for one thing set up on the road (the given visit of a member of a kind): on the road of the
    /// day it is made from the day and that key alone, else it is the game's.</summary>
    public static GameRandom Keyed(GameRandom game, int kind, int member, int visit)
    {
        if (!On) return game;
        KeyedStream.Reseed(Key(Day, kind, member, visit));
        return KeyedStream;
    }

    static long Key(int day, int kind, int member, int visit)
    {
        unchecked
        {
            var k = (long)day * 1_000_003L + kind;
            k = k * 1_000_003L + member;
            return k * 1_000_003L + visit;
        }
    }

    /// <summary>The day (yyyymmdd) of a moment: its UTC date, whatever the offset it is given in.</summary>
    public static int DayOf(DateTimeOffset moment)
    {
        var d = moment.UtcDateTime;
        return d.Year * 10000 + d.Month * 100 + d.Day;
    }

    /// <summary>The day of a clock's reading: a local time is turned to UTC, an unmarked one is taken as UTC.</summary>
    public static int DayOf(DateTime utc) => DayOf(new DateTimeOffset(utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : DateTime.SpecifyKind(utc, DateTimeKind.Utc)));

    /// <summary>"2027-01-02" for 20270102.</summary>
    public static string Text(int day) => (day / 10000).ToString("0000", CultureInfo.InvariantCulture) + "-"
        + (day / 100 % 100).ToString("00", CultureInfo.InvariantCulture) + "-" + (day % 100).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Reads "YYYY-MM-DD" (a real date from year 2000 on); null otherwise.</summary>
    public static int? Parse(string s)
    {
        if (!DateTime.TryParseExact(s, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) || d.Year < 2000) return null;
        return d.Year * 10000 + d.Month * 100 + d.Day;
    }
}
