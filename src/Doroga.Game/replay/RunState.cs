// The game's state for replays: all of it as bytes (a run's start, the watcher's snapshots), and a checksum of it.
using System.Reflection;
using Doroga.Ads;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;

namespace Doroga.Replay;

/// <summary>The state of a built scene: captured and restored whole, and summed up cheaply once a second.</summary>
public sealed class RunState
{
    readonly Engine _engine;
    readonly StateSnapshot _snapshot;
    /// <summary>The objects whose places the checksum covers: the rules' objects, not the feedback layer's.</summary>
    readonly GameObject[] _summed;
    readonly BoxTrigger[] _triggers;
    /// <summary>The values of one checksum, in order (see Sum), with room for the most a quarter takes.</summary>
    readonly ulong[] _values;
    /// <summary>The checksum from version 3 on: the rules' state as the marks on the rules' types say.</summary>
    readonly StateSum _sum;

    public RunState(GameContext ctx)
    {
        _engine = ctx.Engine;
        var fixedObjects = new List<(string, object)> { ("context", ctx), ("art", ctx.Art), ("sounds", ctx.Sounds), ("settings", ctx.Settings) };
        fixedObjects.AddRange(ctx.Art.All.Select(p => ("picture:" + p.Name, (object)p)));
        fixedObjects.AddRange(ctx.Sounds.All.Select(c => ("sound:" + c.Name, (object)c)));
        _snapshot = new StateSnapshot(ctx.Engine, GameStatics.StateTypes, fixedObjects, Leave);
        // The objects the rules move: those with a trigger or a script of the rules, and the objects they hang from.
        // Screens, the feedback layer and the replay's own are left out, so a change to them leaves old replays' sums.
        var summed = new HashSet<GameObject>();
        foreach (var o in ctx.Scene.Objects)
        {
            if (Presentational(o) || (o.Trigger == null && !o.AttachedScripts.Any(IsRules))) continue;
            for (var p = o; p != null; p = p.Parent) summed.Add(p);
        }
        _summed = ctx.Scene.Objects.Where(summed.Contains).ToArray();
        _triggers = ctx.Scene.Triggers.Where(t => !Presentational(t.Owner)).ToArray();
        _sum = new StateSum(ctx.Engine, GameStatics.StateTypes, Leave);
        _values = new ulong[HeadValues + 3 * ((_summed.Length + 3) / 4) + (_triggers.Length + 3) / 4 / 64 + 1];
    }

    /// <summary>Values of the checksum before the objects: the generator, the clock, the shared values, the slots.</summary>
    const int HeadValues = 11 + 12 * 4;

    /// <summary>Version 2's scripts of the rules (by their folders, as the sum was then): the shared state, the road, the
    /// traffic, the player's car, the wreck.</summary>
    static bool IsRules(object script) => script.GetType().Namespace is "Doroga.Core" or "Doroga.World" or "Doroga.Traffic"
        or "Doroga.Player" or "Doroga.Wreck";

    /// <summary>The advert controller's loaded adverts belong to the advert service, not to the run.</summary>
    static bool Leave(FieldInfo f) => f.DeclaringType == typeof(Reklama);

    /// <summary>Version 2's objects of the feedback layer (and their children), left out of its checksum.</summary>
    static bool Presentational(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            foreach (var s in p.AttachedScripts)
                if (s.GetType().Namespace is "Doroga.Feel" or "Doroga.Replay") return true;
        return false;
    }

    public byte[] Capture() => _snapshot.Capture();

    /// <summary>The state's bytes before packing (the replay writer packs them on its own thread); good until the next capture.</summary>
    public ReadOnlySpan<byte> CaptureRaw() => _snapshot.CaptureRaw();

    /// <summary>The state's bytes written field by field, the long way (for the tests).</summary>
    internal byte[] CaptureRawFieldByField() => _snapshot.CaptureRawFieldByField();

    /// <summary>The state as lines "where = value" (to find what differs between two states).</summary>
    public List<string> Describe() => _snapshot.Describe();

    /// <summary>Puts the scene into a captured state; SnapshotMismatchException when it does not fit.</summary>
    public void Restore(byte[] state) => _snapshot.Restore(state);

    /// <summary>Objects and triggers the checksum covers (for the bench's figures).</summary>
    public (int Objects, int Triggers) Summed => (_summed.Length, _triggers.Length);

    /// <summary>A checksum of the rules' state after the step: from version 3 on, what the types marked as the rules'
    /// hold (every field of theirs, the places of their objects, the rules' statics: the generator, the clock and the
    /// statics every time, the objects a sixteenth at a time, in turn by the step count, so a replay sums the same part); version 2's
    /// own before.</summary>
    public ulong Checksum()
    {
        var chunk = _engine.StepCount / ReplayChunk.StepsPerChunk;
        return _engine.SimulationVersion >= 3 ? _sum.Sum((int)(chunk % StateSum.Turns)) : ChecksumVersion2((int)(chunk % 4));
    }

    /// <summary>Where a difference in the checksum just taken can lie: the parts it summed. The file holds one sum a
    /// second, not the state, so this is as near as a check can come; the state's description (Describe) of two
    /// builds at that step names the field.</summary>
    public string SummedParts()
    {
        if (_engine.SimulationVersion < 3) return "the random numbers, the clock, the shared values, the traffic slots or a quarter of the objects";
        var turn = (int)(_engine.StepCount / ReplayChunk.StepsPerChunk % StateSum.Turns);
        var shared = _sum.EverySum.Skip(1).Select(p => p.Name.Split('.')[0]).Distinct();
        var objects = _sum.TurnParts(turn).Select(p => p.Name.Split('.')[0]).Distinct().ToList();
        var named = objects.Take(12).ToList();
        var more = objects.Count > named.Count ? $" and {objects.Count - named.Count} more" : "";
        return $"the random numbers, the clock, {string.Join(", ", shared)}'s shared values, or the objects summed at this step ({string.Join(", ", named)}{more})";
    }

    /// <summary>The parts of the checksum (from version 3 on), each with its own sum: what two states can be compared by.</summary>
    public IReadOnlyList<(string Name, ulong Sum)> PartSums() => _sum.Parts.Select(p => (p.Name, _sum.SumOf(p))).ToArray();

    /// <summary>Version 2's checksum, as its files hold it: the shared values, the traffic slots, the random generator,
    /// the clock, and the place, turn, size and active flag of a quarter of the objects the rules moved then and the
    /// switches of a quarter of the triggers. Kept as it was: a change would fail every replay of version 2.</summary>
    ulong ChecksumVersion2(int quarter)
    {
        var v = _values.AsSpan();
        var n = 0;
        var (a, b) = _engine.Random.State;
        v[n++] = P(a); v[n++] = P(b);
        v[n++] = P(_engine.Time);
        v[n++] = P(BasicModule.faza_Game, BasicModule.proDistance); v[n++] = P(BasicModule.timeStart, BasicModule.chuvUpr);
        v[n++] = P(BasicModule.isprCar, BasicModule.tipCar); v[n++] = P(BasicModule.speedCar, BasicModule.ugolPovorota);
        v[n++] = P(BasicModule.carX, (BasicModule.opros_Stop ? 1 : 0) | (BasicModule.flagExitGame ? 2 : 0) | BasicModule.controlCar << 2 | BasicModule.cvetCar << 8);
        v[n++] = P(BasicModule.naprPoezd1 | BasicModule.naprPoezd2 << 8 | BasicModule.naprPoezd3 << 16 | BasicModule.naprPoezd4 << 24, BasicModule.recordDistance1);
        v[n++] = P(BasicModule.recordDistance2, BasicModule.recordDistance3); v[n++] = P(BasicModule.recordDistance4, 0);
        for (var i = 0; i < 12; i++)
        {
            var s = BasicModule.SlotAt(i);
            v[n++] = P(s.speedCar, s.bazSpCar); v[n++] = P(s.ugolCar, s.xCar);
            v[n++] = P(s.yCar, s.tipCar | s.cvetCar << 8 | B(s.brakeCar) << 16); v[n++] = P(s.brakeSila, 0);
        }
        // A quarter of the objects each time, in turn (by the step count, so a replay sums the same quarter): every
        // object is in one checksum of four, and a difference in any of them soon shows in the shared values and the
        // random generator too. The whole list every second would cost more than the recorder may. No branch on what
        // is read: the objects are far apart in memory, and a branch missed on one would wait for each in turn.
        var nan = BitConverter.SingleToInt32Bits(float.NaN);
        for (var i = quarter; i < _summed.Length; i += 4)
        {
            var o = _summed[i];
            v[n++] = P(o.LocalPosition.X, o.LocalPosition.Y);
            v[n++] = P(o.LocalScale.X, o.LocalScale.Y);
            // The turn of an active object, NaN for an inactive one.
            var on = -B(o.ActiveSelf);
            v[n++] = P((ulong)(uint)(BitConverter.SingleToInt32Bits(o.LocalRotation) & on | nan & ~on));
        }
        // The same quarter of the triggers' switches, 64 to a word (their sizes and offsets are set as their objects are made).
        ulong bits = 0;
        var k = 0;
        for (var i = quarter; i < _triggers.Length; i += 4)
        {
            bits |= (ulong)B(_triggers[i].Enabled) << k;
            if (++k == 64) { v[n++] = P(bits); bits = 0; k = 0; }
        }
        v[n++] = P(bits);
        return Sum(v[..n]);
    }

    static int B(bool b) => b ? 1 : 0;

    /// <summary>A 64-bit sum of the values: two lanes, each a multiply-add of the values' bits in turn (so the order
    /// counts; the first value goes to the first lane, the next to the second, and so on), mixed together at the end.
    /// The values are gathered first, so the two lanes' multiplies run side by side.</summary>
    static ulong Sum(ReadOnlySpan<ulong> v)
    {
        ulong a = 0x9E3779B97F4A7C15UL, b = 0xC2B2AE3D27D4EB4FUL;
        var i = 0;
        for (; i + 1 < v.Length; i += 2)
        {
            a = (a + v[i]) * 0xC4CEB9FE1A85EC53UL;
            b = (b + v[i + 1]) * 0xFF51AFD7ED558CCDUL;
        }
        if (i < v.Length) a = (a + v[i]) * 0xC4CEB9FE1A85EC53UL;
        var z = a ^ (b >> 29) ^ (b << 35);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    // The values' bits, as the checksum takes them: two 32-bit values to a word, the first in its high half.
    static ulong P(ulong v) => v;
    static ulong P(float v) => (uint)BitConverter.SingleToInt32Bits(v);
    static ulong P(double v) => (ulong)BitConverter.DoubleToInt64Bits(v);
    static ulong P(float a, float b) => (ulong)(uint)BitConverter.SingleToInt32Bits(a) << 32 | (uint)BitConverter.SingleToInt32Bits(b);
    static ulong P(int a, int b) => (ulong)(uint)a << 32 | (uint)b;
    static ulong P(float a, int b) => (ulong)(uint)BitConverter.SingleToInt32Bits(a) << 32 | (uint)b;
    static ulong P(int a, float b) => (ulong)(uint)a << 32 | (uint)BitConverter.SingleToInt32Bits(b);
}
