// The game's whole state captured at a run's start and put back: the run plays again step for step, in the same
// scene after more play, and in a scene built afresh from another seed.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Replay;
using Doroga.Tests.Run;
using Xunit;

namespace Doroga.Tests.Replay;

public class RunStateTests
{
    /// <summary>Steering that changes every second or so, so the car swerves into what the road brings.</summary>
    internal static void Steer(InputState s, int step)
    {
        var phase = step / 50 % 6;
        s.LeftHeld = phase is 1 or 2;
        s.RightHeld = phase is 4;
    }

    /// <summary>Checksums after every 60th of n steps of scripted steering from where the game is now.</summary>
    static List<ulong> Drive(RunGame r, RunState state, int n)
    {
        var sums = new List<ulong>();
        for (var i = 1; i <= n; i++)
        {
            Steer(r.Input, i);
            r.Step();
            if (i % 60 == 0) sums.Add(state.Checksum());
        }
        r.Input.Clear();
        return sums;
    }

    static (byte[] Start, List<ulong> Sums) RecordRun(RunGame r, RunState state, int menuSteps, int n)
    {
        r.Steps(menuSteps);
        r.G.Release(0.5f, 0.11f);                      // START
        Assert.Equal(2, BasicModule.faza_Game);
        return (state.Capture(), Drive(r, state, n));
    }

    [Fact]
    public void APlainValueCopiedAsItLiesIsWrittenAsTheLongWayWritesIt()
    {
        var r = new RunGame(tip: 2, control: 2);
        var state = new RunState(r.G.Ctx);
        Assert.Equal(state.CaptureRawFieldByField(), state.CaptureRaw().ToArray());
        // In a run, at its start and later on, with flags, enums, vectors and numbers of every kind changed.
        r.Steps(100);
        r.G.Release(0.5f, 0.11f);
        for (var i = 1; i <= 1800; i++)
        {
            Steer(r.Input, i);
            r.Step();
            if (i % 450 == 1) Assert.Equal(state.CaptureRawFieldByField(), state.CaptureRaw().ToArray());
        }
    }

    [Fact]
    public void ARunPlaysAgainFromItsStartInTheSameSceneAndInAFreshOne()
    {
        var r = new RunGame(tip: 3, control: 2);
        var state = new RunState(r.G.Ctx);
        var (start, sums) = RecordRun(r, state, 400, 60 * 40);
        Assert.True(BasicModule.proDistance > 0 || BasicModule.isprCar < 20);

        // The same scene, somewhere else entirely by now.
        r.Steps(500);
        state.Restore(start);
        Assert.Equal(sums, Drive(r, state, 60 * 40));

        // A fresh scene from another seed, another car chosen in its menu.
        var fresh = new RunGame(tip: 1, control: 1);
        fresh.Steps(123);
        var freshState = new RunState(fresh.G.Ctx);
        freshState.Restore(start);
        Assert.Equal(3, BasicModule.tipCar);
        Assert.Equal(sums, Drive(fresh, freshState, 60 * 40));
    }

    [Fact]
    public void TheStateHoldsNoneOfTheLooksAndTheLabelsShowItAgainAfterARestore()
    {
        var r = new RunGame();
        var state = new RunState(r.G.Ctx);
        r.Steps(200);
        r.G.Release(0.5f, 0.11f);                      // START
        r.Steps(240);
        var described = state.Describe();
        // No label, no part of our own screens, of the feedback layer, the badge or the ghost.
        Assert.Equal("", string.Join("\n", described.Where(l => l.Contains("ScreenLabel", StringComparison.Ordinal)).Take(5)));
        foreach (var looks in new[] { "Iskra.", "KrayUdar.", "Strelka_L.", "DeskValue0.", "DeskScreens.DeskScreens._parts", "ReplayBadge.",
                     "Ghost.", "OtschetGo.", "LinkNotice.", "My_Car.Udar.", "Control.NazhatieUpr." })
            Assert.Equal("", string.Join("\n", described.Where(l => l.StartsWith(looks, StringComparison.Ordinal)).Take(3)));
        // The rules' objects are there.
        Assert.Contains(described, l => l.StartsWith("My_Car.MyCar.", StringComparison.Ordinal));
        var at = state.Capture();

        // A scene in its menu, put into the run: the run's line shows, the menu's texts are gone.
        var menu = new RunGame();
        menu.Steps(30);
        Assert.True(menu.Obj("TextStart").Label!.Visible);
        Assert.False(menu.Obj("TextDistance").Label!.Visible);
        new RunState(menu.G.Ctx).Restore(at);
        Assert.False(menu.Obj("TextStart").Label!.Visible);
        Assert.True(menu.Obj("TextDistance").Label!.Visible);
        menu.Step();
        r.Step();
        Assert.Equal(r.Obj("TextDistance").Label!.Text, menu.Obj("TextDistance").Label!.Text);
    }

    [Fact]
    public void TheChecksumSeesAChangeOfTheRulesState()
    {
        var r = new RunGame();
        var state = new RunState(r.G.Ctx);
        var (start, sums) = RecordRun(r, state, 100, 60 * 5);
        state.Restore(start);
        r.Steps(30);
        BasicModule.Slot(2, 2).xCar += 0.001f;         // one traffic car a hair to the side
        Assert.NotEqual(sums, Drive(r, state, 60 * 5 - 30).Prepend(0UL).Skip(1).ToList());
    }

    [Fact]
    public void AStateFromAnotherBuildOfTheSceneRestoresWhatBothHaveAndDamagedBytesAreRefused()
    {
        var r = new RunGame(tip: 3);
        var state = new RunState(r.G.Ctx);
        r.Steps(200);
        r.G.Release(0.5f, 0.11f);
        r.Steps(100);
        var start = state.Capture();
        var described = state.Describe();

        // A build with two objects more (walls): what both have is put back, the walls stay where they were built.
        var other = new RunGame(walls: true);
        var otherState = new RunState(other.G.Ctx);
        var wall = other.Obj(Names.SkalaL).LocalPosition;
        other.Steps(50);
        otherState.Restore(start);
        Assert.Equal(3, BasicModule.tipCar);
        Assert.Equal(wall, other.Obj(Names.SkalaL).LocalPosition);
        Assert.Empty(described.Except(otherState.Describe()));

        var same = new RunGame();
        var sameState = new RunState(same.G.Ctx);
        Assert.Throws<SnapshotMismatchException>(() => sameState.Restore(start[..(start.Length - 3)]));
        Assert.Throws<SnapshotMismatchException>(() => sameState.Restore("not a state"u8.ToArray()));
        var rnd = new Random(5);
        for (var i = 0; i < 20; i++)
        {
            // Damaged packed bytes: refused, or (where the packing still makes sense of them) restored without a crash.
            var damaged = (byte[])start.Clone();
            damaged[rnd.Next(damaged.Length)] ^= (byte)(1 << rnd.Next(8));
            try { sameState.Restore(damaged); }
            catch (SnapshotMismatchException) { }
        }
    }
}

public class RunStateCoverageTests
{
    [Fact]
    public void RestoringPutsBackEveryValueOfTheStateAndEveryStaticTheResetKnows()
    {
        var r = new RunGame(walls: true);
        var state = new RunState(r.G.Ctx);
        r.Steps(200);
        r.G.Release(0.5f, 0.11f);
        for (var i = 1; i <= 900; i++) { RunStateTests.Steer(r.Input, i); r.Step(); }
        var at = state.Capture();
        var described = state.Describe();
        // Everything moves on: more road, a wreck, the end screen, the menu.
        r.Input.Clear();
        r.Input.LeftHeld = true;
        r.StepUntil(() => BasicModule.isprCar == 0, 60 * 120);
        r.Steps(600);
        Assert.NotEqual(described, state.Describe());
        state.Restore(at);
        Assert.Equal(described, state.Describe());

        // Every static field the reset puts back is part of the state.
        var statics = described.Select(l => l.Split(new[] { " = ", " -> " }, 2, StringSplitOptions.None)[0])
            .Select(p => p.Split('[')[0]).ToHashSet();
        foreach (var t in GameStatics.StateTypes)
            foreach (var f in t.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || (f.IsInitOnly && (f.FieldType.IsPrimitive || f.FieldType == typeof(string) || f.FieldType.IsEnum))) continue;
                // Tables of the rules (read-only arrays of texts or read-only records) are the build's, not the run's.
                if (f.IsInitOnly && f.FieldType.IsArray && f.FieldType.GetElementType() is { } e
                    && (e == typeof(string) || (!e.IsPrimitive && e.IsValueType))) continue;
                // So are the types marked as no part of the state (a table's rows, the looks).
                if ((f.FieldType.IsArray ? f.FieldType.GetElementType()! : f.FieldType).IsDefined(typeof(NotStateAttribute), false)) continue;
                Assert.True(statics.Any(p => p == t.Name + "." + f.Name || p.StartsWith(t.Name + "." + f.Name + ".", StringComparison.Ordinal)),
                    $"{t.Name}.{f.Name} is not in the state");
            }
    }
}

public class StateTypesTests
{
    [Fact]
    public void EachClassOfTheStartStateIsTheOneItsResetBelongsTo()
    {
        // The reset test finds every static that play changes and needs its class's reset in GameStatics; the start
        // state takes its classes from the same list, so this pairing is what keeps the two the same.
        foreach (var (type, reset) in GameStatics.All) Assert.Equal(type, reset.Method.DeclaringType);
        Assert.Equal(GameStatics.StateTypes.Length, GameStatics.StateTypes.Distinct().Count());
    }
}
