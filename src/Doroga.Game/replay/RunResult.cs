// A run's result, counted from the game's state step by step: what the recorder writes into a replay's header, and
// what a verify reaches by playing the replay, by the same code.
using System.Globalization;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.Ui;

namespace Doroga.Replay;

/// <summary>What a replay's header says of its run: how it started (mode, day, car, colour, steering, the record
/// before), and once it is closed how it went.</summary>
public sealed class RunResult
{
    public RunMode Mode;
    /// <summary>The day of a daily road as yyyymmdd; 0 for a free run.</summary>
    public int Day;
    public byte Car, Colour, Steering;
    /// <summary>The record of the car type before the run, world units.</summary>
    public int RecordBefore;
    /// <summary>The run was closed (false: the recording stops somewhere in its middle, and the rest is 0).</summary>
    public bool Finished;
    public RunEnd End;
    public bool LastStepLeaves;
    public int Distance, Steps, Hits, Repairs, DrivenSteps;
    public byte Stars;
    public bool Record;

    /// <summary>The run may be marked the best of its day's road by whoever keeps the daily bests: a daily run of a
    /// car of the game that reached its end screen.</summary>
    public bool MayBeDailyBest => Mode == RunMode.Daily && Day != 0 && End == RunEnd.EndScreen && Car is >= 1 and <= 4;

    /// <summary>Every value back to a new result's (the tally begins its next run with it).</summary>
    internal void Clear()
    {
        Mode = default; Day = 0; Car = Colour = Steering = 0; RecordBefore = 0; Finished = false; End = default;
        LastStepLeaves = false; Distance = Steps = Hits = Repairs = DrivenSteps = 0; Stars = 0; Record = false;
    }

    /// <summary>Puts the result into a header (all but the daily best, which the book marks).</summary>
    public void WriteTo(ReplayHeader h)
    {
        h.Mode = Mode; h.Day = Day; h.Car = Car; h.Colour = Colour; h.Steering = Steering; h.RecordBefore = RecordBefore;
        h.End = End; h.LastStepLeaves = LastStepLeaves; h.Distance = Distance; h.Steps = Steps; h.Hits = Hits;
        h.Repairs = Repairs; h.DrivenSteps = DrivenSteps; h.Stars = Stars; h.Record = Record;
    }

    /// <summary>The first thing the header says otherwise than this result, in words ("the header says 999999 m, the
    /// run reached 929 m"); null when it says the same. The header's Finished and Steps are the caller's to compare
    /// (they are about the file as much as the run).</summary>
    public string? Against(ReplayHeader h)
    {
        if (h.Mode != Mode || h.Day != Day)
            return $"the header says {Road(h.Mode, h.Day)}, the run was {Road(Mode, Day)}";
        if (h.Car != Car) return $"the header says car {h.Car}, the run was with car {Car}";
        if (h.Colour != Colour) return $"the header says colour {h.Colour}, the run's car was colour {Colour}";
        if (h.Steering != Steering) return $"the header says steering {h.Steering}, the run steered with {Steering}";
        if (h.RecordBefore != RecordBefore)
            return $"the header says the record before the run was {Metres(h.RecordBefore, RecordBefore)}, it was {Metres(RecordBefore, h.RecordBefore)}";
        if (h.End != End) return $"the header says the run ended {Ended(h.End)}, it ended {Ended(End)}";
        if (h.LastStepLeaves != LastStepLeaves)
            return h.LastStepLeaves ? "the header says its last step left the run, the run did not leave" : "the header says its last step did not leave the run, it did";
        if (h.Distance != Distance) return $"the header says {Metres(h.Distance, Distance)}, the run reached {Metres(Distance, h.Distance)}";
        if (h.Stars != Stars) return $"the header says {Count(h.Stars, "star")}, the run earned {Stars}";
        if (h.Record != Record)
            return h.Record ? $"the header says a new record, the run did not beat its car's {Metres(RecordBefore, Distance)}" : "the header says no record, the run set one";
        if (h.DailyBest && !MayBeDailyBest)
            return $"the header says the day's best, the run cannot be one ({(Mode != RunMode.Daily ? "a free run" : End != RunEnd.EndScreen ? "it did not reach the end screen" : "not a car of the game")})";
        if (h.Hits != Hits) return $"the header says {Count(h.Hits, "hit")}, the run took {Hits}";
        if (h.Repairs != Repairs) return $"the header says {Count(h.Repairs, "repair")}, the run picked up {Repairs}";
        if (h.DrivenSteps != DrivenSteps) return $"the header says {Count(h.DrivenSteps, "step")} driven, the run drove {DrivenSteps}";
        return null;
    }

    static string Road(RunMode mode, int day) => mode switch
    {
        RunMode.Free when day == 0 => "a free run",
        RunMode.Daily => $"on the road of {DailyRoad.Text(day)}",
        _ => $"a run of mode {(int)mode} on day {day.ToString(CultureInfo.InvariantCulture)}",
    };

    static string Ended(RunEnd e) => e switch
    {
        RunEnd.EndScreen => "on the end screen",
        RunEnd.PauseQuit => "by the pause dialog's yes",
        RunEnd.ProgramEnd => "with the program's end",
        _ => $"in a way numbered {(int)e}",
    };

    static string Count(int n, string what) => $"{n.ToString(CultureInfo.InvariantCulture)} {what}{(n == 1 ? "" : "s")}";

    /// <summary>A distance in metres as the end screen shows them; in world units when the metres would read the same
    /// as the other distance's.</summary>
    static string Metres(int units, int other) => units / 15 != other / 15 || units == other
        ? $"{(units / 15).ToString(CultureInfo.InvariantCulture)} m"
        : $"{units.ToString(CultureInfo.InvariantCulture)} units ({(units / 15).ToString(CultureInfo.InvariantCulture)} m)";
}

/// <summary>Counts a run's result as it is played: begun at the end of the step that pressed START, told of every step
/// after it, closed by the step that leaves the run (or by whoever stops the recording). The recorder and the verify
/// both count with it, so a header and a verify cannot come to different results from the same steps.</summary>
public sealed class RunTally
{
    readonly Func<int> _stars;
    int _lastCondition;
    bool _closed;

    /// <summary>The result so far (the start's part is set from the beginning; the rest when it is closed).</summary>
    public RunResult Result { get; } = new();
    /// <summary>The run was closed (by the step that left it, or the end screen's watch key, or Close).</summary>
    public bool Closed => _closed;

    /// <summary>Begins a run at the end of its START step, from the game's state.</summary>
    /// <param name="stars">The end screen's stars (StarsOf a built game).</param>
    public RunTally(Func<int> stars)
    {
        _stars = stars;
        Begin();
    }

    /// <summary>Begins a run (again) at the end of its START step, as a new tally would.</summary>
    public void Begin()
    {
        _closed = false;
        var r = Result;
        r.Clear();
        var tip = BasicModule.tipCar;
        r.Car = (byte)Math.Clamp(tip, 0, 255);
        r.Colour = (byte)Math.Clamp(BasicModule.cvetCar, 0, 255);
        r.Steering = (byte)Math.Clamp(BasicModule.controlCar, 0, 255);
        r.RecordBefore = BasicModule.RecordFor(tip);
        r.Mode = DailyRoad.On ? RunMode.Daily : RunMode.Free;
        r.Day = DailyRoad.Day;
        _lastCondition = BasicModule.isprCar;
    }

    /// <summary>The stars of the end screen of a built game.</summary>
    public static int StarsOf(GameContext ctx) => ctx.Scene.Find(Names.EndStar)?.GetScript<EndStar>()?.Col_Star ?? 0;

    /// <summary>Where the player's car is: a replay's car sample.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static CarSample Car() => new() { X = BasicModule.carX, Angle = BasicModule.ugolPovorota, Distance = BasicModule.proDistance };

    /// <summary>Counts the step just played, given the actions pressed in it; true when the run is closed with it: the
    /// step left the run (the end screen's press, the pause dialog's yes), or it pressed the watch key on the end
    /// screen. Allocates nothing: it runs once a step while a run is recorded.</summary>
    public bool Step(uint actions)
    {
        if (_closed) return true;
        var r = Result;
        r.Steps++;
        if (BasicModule.faza_Game != 2)
        {
            Close(BasicModule.EndScreenUp ? RunEnd.EndScreen : RunEnd.PauseQuit, leaves: true);
            return true;
        }
        var c = BasicModule.isprCar;
        if (c != _lastCondition)
        {
            if (c < _lastCondition) r.Hits++;
            else r.Repairs++;
            _lastCondition = c;
        }
        if (BasicModule.Driving) r.DrivenSteps++;
        r.Distance = BasicModule.proDistance;
        if (actions != 0 && new ActionSet { Bits = actions }.Has(DeskAction.WatchReplay) && BasicModule.EndScreenUp)
        {
            Close(RunEnd.EndScreen, leaves: false);
            return true;
        }
        return false;
    }

    /// <summary>Closes the run (the step that left it does so itself; the program's end, a recording stopped at its
    /// cap, calls it with ProgramEnd) and returns its result.</summary>
    public RunResult Close(RunEnd end, bool leaves = false)
    {
        if (_closed) return Result;
        _closed = true;
        var r = Result;
        r.Finished = true;
        r.End = end;
        r.LastStepLeaves = leaves;
        // Only a run that reached the end screen earned its stars: a quit run would take the last end screen's.
        r.Stars = end == RunEnd.EndScreen || (BasicModule.faza_Game == 2 && BasicModule.EndScreenUp) ? (byte)Math.Clamp(_stars(), 0, 5) : (byte)0;
        r.Record = end == RunEnd.EndScreen && r.Car is >= 1 and <= 4 && r.Distance > r.RecordBefore;
        return r;
    }
}
