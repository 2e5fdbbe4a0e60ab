// A replay gives back the input the game took, field for field: the pad's stick as the rules steered by it, a lost
// focus and a pad pulled out (both pause the run), every flag, key, pad button and action.
using System.Numerics;
using System.Reflection;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Replay;
using Xunit;

namespace Doroga.Tests.Replay;

public class ReplayInputTests
{
    /// <summary>Every public field of the step's input, so one added later is in the table at once.</summary>
    public static IEnumerable<object[]> InputFields() =>
        typeof(InputState).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => new object[] { f.Name });

    /// <summary>A value unlike the default for each kind of field (sets with their first and last members).</summary>
    static object Unusual(Type t, int variant) => t switch
    {
        _ when t == typeof(bool) => true,
        _ when t == typeof(float) => variant == 0 ? -0.9f : 1f,
        _ when t == typeof(Vector2) => variant == 0 ? new Vector2(0.5f, 799.75f) : new Vector2(479f, -3f),
        _ when t == typeof(ActionSet) => Actions(variant),
        _ when t == typeof(KeySet) => Keys(variant),
        _ when t == typeof(PadSet) => Pads(variant),
        _ => throw new InvalidOperationException($"the step's input has a field of a kind this test does not know ({t.Name}): give it a value here"),
    };

    static ActionSet Actions(int variant)
    {
        var s = default(ActionSet);
        foreach (var a in DeskActions.All) if (variant == 0 || a == DeskActions.All[^1]) s.Add(a);
        return s;
    }

    static KeySet Keys(int variant)
    {
        var s = default(KeySet);
        foreach (var k in Enum.GetValues<DeskKey>()) if (variant == 0 || k == Enum.GetValues<DeskKey>()[^1]) s.Add(k);
        return s;
    }

    static PadSet Pads(int variant)
    {
        var s = default(PadSet);
        foreach (var b in Enum.GetValues<PadButton>()) if (variant == 0 || b == PadButton.RightStick) s.Add(b);
        return s;
    }

    static string Show(InputState s) => string.Join(", ", typeof(InputState).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Select(f => f.Name + "=" + f.GetValue(s) switch { ActionSet a => a.Bits.ToString(), PadSet p => p.Bits.ToString(), KeySet k => string.Join("+", k.Keys()), var v => v?.ToString() }));

    [Theory, MemberData(nameof(InputFields))]
    public void EveryFieldOfTheStepsInputComesBackThroughTheFile(string field)
    {
        var f = typeof(InputState).GetField(field)!;
        // The field goes to one value, to another, back to nothing: each change is a delta of its own.
        var steps = new InputState[4];
        for (var i = 0; i < steps.Length; i++)
        {
            steps[i] = new InputState();
            if (i is 1 or 2) f.SetValue(steps[i], Unusual(f.FieldType, i - 1));
        }
        var chunk = new ReplayChunk { FirstStep = 1, Count = steps.Length, SampleCount = ReplayChunk.SamplesIn(1, steps.Length) };
        for (var i = 0; i < steps.Length; i++) chunk.Frames[i].Set(steps[i]);
        var bytes = new byte[ReplayChunk.MaxBytes];
        var n = chunk.Encode(bytes, default);
        var back = new ReplayChunk();
        var last = default(InputFrame);
        Assert.True(back.Decode(bytes.AsSpan(8, n - 12), ref last));
        for (var i = 0; i < steps.Length; i++)
        {
            // Into an input that held the other value: To leaves nothing of it behind.
            var got = new InputState();
            got.CopyFrom(steps[i is 1 or 2 ? 0 : 1]);
            back.Frames[i].To(got);
            Assert.Equal(Show(steps[i]), Show(got));
        }
    }

    /// <summary>A run driven the same way each time with one kind of input on top: the stick in wheel and arrow
    /// steering (pushed far, a little, past the arrows' threshold and short of it), a lost focus, a pad pulled out.</summary>
    [Theory]
    [InlineData("stick", 1)]
    [InlineData("stick", 2)]
    [InlineData("focus", 2)]
    [InlineData("pad", 1)]
    public void ARunWithThePadOrALostFocusVerifiesAndWatchesToItsEnd(string kind, int steering)
    {
        using var rig = new ReplayRig(tip: 3, control: steering);
        var r = rig.R;
        r.Steps(30);
        r.G.Release(0.5f, 0.11f);
        Assert.Equal(2, BasicModule.faza_Game);
        r.Steps(240);
        var angles = new List<float>();
        if (kind == "stick")
        {
            foreach (var (x, steps) in new[] { (0.9f, 50), (-0.35f, 40), (0.2f, 30), (-1f, 20), (0.12f, 30), (0f, 60) })
            {
                r.Input.StickX = x;
                for (var i = 0; i < steps; i++) { r.Step(); angles.Add(BasicModule.ugolPovorota); }
            }
            // The stick steered the car (its angle swung both ways), so the replay has something to get right.
            Assert.True(angles.Min() < -10 && angles.Max() > 10, $"the stick turned the car between {angles.Min()} and {angles.Max()}");
        }
        else
        {
            if (kind == "focus") r.Input.FocusLost = true; else r.Input.PadLost = true;
            r.Step();
            r.Input.FocusLost = r.Input.PadLost = false;
            Assert.True(BasicModule.opros_Stop, "the run paused");
            r.Steps(120);
        }
        r.Steps(120);
        var distance = BasicModule.proDistance;
        rig.Desk.Dispose();
        var file = rig.Last();
        Assert.Equal(RunEnd.ProgramEnd, file.Header.End);
        var (outcome, message) = ReplayCheck.Check(file);
        Assert.True(outcome == CheckOutcome.Matches, message);

        // Watched in the game it was recorded in, it ends where the run was left, every checksum matching.
        using var again = new ReplayRig(tip: 1, control: 3 - steering);
        Assert.True(again.Desk.Watch(file, out var problem), problem);
        var w = again.Desk.Watching!;
        w.JumpTo(w.Steps);
        Assert.Null(w.Differs);
        Assert.Equal(distance, BasicModule.proDistance);
    }
}
