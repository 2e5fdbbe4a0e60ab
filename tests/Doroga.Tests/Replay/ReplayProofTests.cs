// A replay is a proof of its run: a verify plays it and compares what the run reached with what its header says,
// every value out of the game's range is refused, and the file format reads back exactly what was written and
// nothing else. Forged files are made from a golden replay with every CRC made anew.
using System.Buffers.Binary;
using Doroga.Platform;
using Doroga.Replay;
using Xunit;

namespace Doroga.Tests.Replay;

/// <summary>
/// Pins what the replay check, the file reader, the header, the chunk codec and the ghost accept,
/// and how they word a refusal. The forging tests take the golden run as a `ReplayCraft`, change it
/// in memory, turn it into bytes and hand those to the reading code; the format tests encode and
/// decode in memory. A name in `Cases` picks its change in `Forgeries`, and a name in `Reorders`
/// picks a change inside its test. Many expected numbers follow from a chunk holding 60 steps and a
/// sample falling on every fourth step, so another golden run or chunk length means new numbers
/// here.
/// </summary>
public class ReplayProofTests : IDisposable
{
    /// <summary>The base of the forged files: a run on the end screen, left by its press (1388 steps, 273 m, 20 hits,
    /// no repair, a record of car 4 as the first run, no stars).</summary>
    const string Base = "run287-car4-arrows";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has a folder of
    /// its own and fixed names such as forged.replay do not clash between cases.
    /// </summary>
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("doroga-proof-");

    /// <summary>
    /// Recursive, because the folder still holds the files and symbolic links a test made, and a
    /// plain delete refuses a folder that is not empty.
    /// </summary>
    public void Dispose() => _dir.Delete(true);

    /// <summary>
    /// Keyed by the name a row of `Cases` carries; a row whose name is missing here fails with a
    /// `KeyNotFoundException`, and an entry without a row is not run. Distances are in units of 15
    /// to the metre: 999_999 * 15 is shown as 999999 m, while 3 units on top of 4096 still show as
    /// 273 m, which is why that message has to give the units too.
    /// </summary>
    static readonly Dictionary<string, Action<ReplayCraft>> Forgeries = new()
    {
        ["as recorded"] = _ => { },
        // What the run reached, claimed otherwise.
        ["distance"] = c => c.Header.Distance = 999_999 * 15,
        ["a few units"] = c => c.Header.Distance += 3,
        ["stars"] = c => c.Header.Stars = 5,
        ["no record"] = c => c.Header.Record = false,
        ["record before"] = c => c.Header.RecordBefore = 300 * 15,
        ["hits"] = c => c.Header.Hits = 3,
        ["repairs"] = c => c.Header.Repairs = 2,
        ["driven"] = c => c.Header.DrivenSteps -= 60,
        ["ended by the pause"] = c => c.Header.End = RunEnd.PauseQuit,
        ["last step stays"] = c => c.Header.LastStepLeaves = false,
        ["another car"] = c => c.Header.Car = 1,
        ["another colour"] = c => c.Header.Colour = 4,
        ["another steering"] = c => c.Header.Steering = 1,
        ["a daily run"] = c => { c.Header.Mode = RunMode.Daily; c.Header.Day = 20270104; },
        ["a free run's day's best"] = c => c.Header.DailyBest = true,
        ["fewer steps"] = c => c.Header.Steps = 1385,
        ["fewer steps than its chunks"] = c => c.Header.Steps = 1300,
        // Cut at a chunk boundary: with the old step count it is cut off; with the chunks' own, the run never left.
        ["cut, closed with its old steps"] = c => c.Chunks.RemoveRange(20, c.Chunks.Count - 20),
        ["cut, closed with the chunks' steps"] = c => { c.Chunks.RemoveRange(20, c.Chunks.Count - 20); c.Header.Steps = 1200; },
        ["cut, honestly not closed"] = c =>
        {
            // Keeps chunks 0 to 19, which are steps 1 to 1200 and 20 checksums.
            c.Chunks.RemoveRange(20, c.Chunks.Count - 20);
            // An unclosed file claims no result, so the fields that tell one go back to nothing.
            // Leaving them filled while `Finished` is false is the next case, and that one differs
            // instead of matching.
            var h = c.Header;
            (h.Finished, h.Steps, h.Distance, h.Hits, h.DrivenSteps, h.Record, h.End, h.LastStepLeaves) = (false, 0, 0, 0, 0, false, RunEnd.Unknown, false);
        },
        ["not closed, with a result"] = c => { c.Chunks.RemoveRange(20, c.Chunks.Count - 20); c.Header.Finished = false; },
        ["no chunks"] = c => c.Chunks.Clear(),
        ["goes on after it left"] = c =>
        {
            // Twelve steps more after the end screen's press, with the samples they take.
            var l = c.Chunks[^1];
            // The last chunk starts at step 1381 and holds 8 steps, 1381 to 1388. Filling it to 20
            // ends it at 1381 + 19 = 1400. Both loops have to run before the counts are assigned
            // below, since they read the old `Count` and `SampleCount` to find the last real entry
            // and the first free one.
            for (var i = l.Count; i < 20; i++) l.Frames[i] = l.Frames[l.Count - 1];
            // Samples fall on steps divisible by four: two in steps 1381 to 1388 (1384 and 1388),
            // five in steps 1381 to 1400. Without the three added here the chunk's sample count
            // would not fit its steps, and it would be refused as damaged before the check could
            // see that the run had already left.
            for (var k = l.SampleCount; k < ReplayChunk.SamplesIn(l.FirstStep, 20); k++) l.Samples[k] = l.Samples[l.SampleCount - 1];
            (l.Count, l.SampleCount, c.Header.Steps) = (20, ReplayChunk.SamplesIn(l.FirstStep, 20), l.FirstStep + 19);
        },
        ["one chunk more"] = c => c.Tail.Add(ReplayCraft.Block("STEP"u8, Payload(c.Chunks[^1]))),
        // The ghost's track.
        ["a sample far away"] = c => c.Chunks[5].Samples[3].X = 1e30f,
        ["a sample's distance"] = c => c.Chunks[5].Samples[3].Distance += 1,
        ["a sample NaN"] = c => c.Chunks[3].Samples[0].Angle = float.NaN,
        // Values no run of the game has.
        ["car 0"] = c => c.Header.Car = 0,
        ["colour 255"] = c => c.Header.Colour = 255,
        ["steering 3"] = c => c.Header.Steering = 3,
        ["6 stars"] = c => c.Header.Stars = 6,
        ["mode 5"] = c => c.Header.Mode = (RunMode)5,
        ["end 9"] = c => c.Header.End = (RunEnd)9,
        ["a free run with a day"] = c => c.Header.Day = 20270104,
        ["a daily run on no day"] = c => { c.Header.Mode = RunMode.Daily; c.Header.Day = 20271340; },
        ["hits below nothing"] = c => c.Header.Hits = -1,
        ["days of play"] = c => c.Header.Steps = ReplayFile.MaxSteps + 1,
        ["a stored value the game does not know"] = c => { c.Start.Stored.Remove("musicOn"); c.Start.Stored["junk"] = 1; },
        ["990 stored values"] = c => { for (var i = 0; i < 990; i++) c.Start.Stored["junk" + i] = i; },
        ["a stored value out of its range"] = c => c.Start.Stored["tipCar"] = 9,
    };

    /// <summary>
    /// Each row is a name in `Forgeries`, the exit code and a piece of the one line printed. Code 0
    /// means the run matches, 1 that it was played and differs from what the file claims, 2 that
    /// the file is refused, damaged or cut off. The step claims show the border: 1385 steps still
    /// need 24 chunks, so the file is played and differs (1), while 1300 need only 22, so 24 chunks
    /// are too many (2).
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        { "as recorded", 0, "1388 steps, 24 checksums match" },
        { "distance", 1, "differs from its header: the header says 999999 m, the run reached 273 m." },
        { "a few units", 1, "the header says 4099 units (273 m), the run reached 4096 units (273 m)" },
        { "stars", 1, "the header says 5 stars, the run earned 0" },
        { "no record", 1, "the header says no record, the run set one" },
        { "record before", 1, "the header says the record before the run was 300 m, it was 0 m" },
        { "hits", 1, "the header says 3 hits, the run took 20" },
        { "repairs", 1, "the header says 2 repairs, the run picked up 0" },
        { "driven", 1, "the header says 831 steps driven, the run drove 891" },
        { "ended by the pause", 1, "the header says the run ended by the pause dialog's yes, it ended on the end screen" },
        { "last step stays", 1, "the header says its last step did not leave the run, it did" },
        { "another car", 1, "the header says car 1, the run was with car 4" },
        { "another colour", 1, "the header says colour 4, the run's car was colour 3" },
        { "another steering", 1, "the header says steering 1, the run steered with 2" },
        { "a daily run", 1, "the header says on the road of 2027-01-04, the run was a free run" },
        { "a free run's day's best", 1, "the header says the day's best, the run cannot be one (a free run)" },
        { "fewer steps", 1, "the header says 1385 steps, the file holds 1388" },
        { "fewer steps than its chunks", 2, "it holds more chunks than the 1300 steps its header says." },
        { "cut, closed with its old steps", 2, "its first 1200 steps match, and then it is cut off: its header says the run was closed after 1388 steps." },
        { "cut, closed with the chunks' steps", 1, "the header says the run ended on the end screen, it ended with the program's end" },
        { "cut, honestly not closed", 0, "1200 steps, 20 checksums match" },
        { "not closed, with a result", 1, "the header says 1388 steps, and that the run was not closed" },
        { "no chunks", 2, "it holds no steps: there is nothing to check." },
        { "goes on after it left", 1, "differs from its header: the run left its end screen at step 1388, and the file goes on to step 1400." },
        { "one chunk more", 2, "it holds more chunks than the 1388 steps its header says." },
        { "a sample far away", 1, "differs from step 301 on: the car's sample after step 316 is not where the car was (x 1E+30 for" },
        { "a sample's distance", 1, "the car's sample after step 316 is not where the car was" },
        { "a sample NaN", 2, "its first 180 steps match, and then it is damaged." },
        { "car 0", 2, "cannot be checked: its header is damaged: car 0 is no car of the game." },
        { "colour 255", 2, "colour 255 is no colour of the game" },
        { "steering 3", 2, "steering 3 is no steering of the game" },
        { "6 stars", 2, "6 stars, and a run earns at most 5" },
        { "mode 5", 2, "mode 5 is no mode of the game" },
        { "end 9", 2, "end 9 is no way a run ends" },
        { "a free run with a day", 2, "day 20270104 is no day of its mode" },
        { "a daily run on no day", 2, "day 20271340 is no day of its mode" },
        { "hits below nothing", 2, "it counts less than nothing" },
        { "days of play", 2, "more than the 3 hours of play a replay may hold" },
        { "a stored value the game does not know", 2, "its start holds a stored value the game does not know (\"junk\")." },
        { "990 stored values", 2, "its start is damaged." },
        { "a stored value out of its range", 2, "its start's stored tipCar is 9, and the game keeps it in 1 to 4." },
    };

    /// <summary>
    /// Gives a chunk's payload without its framing, for a block to be built around it again. The
    /// chunk is coded against its own first frame, so its first step is written as no change.
    /// </summary>
    static byte[] Payload(ReplayChunk c)
    {
        var buf = new byte[ReplayChunk.MaxBytes];
        var n = c.Encode(buf, c.Frames[0]);
        // `Encode` returns the length of the whole block: a 4-byte tag, a 4-byte payload length,
        // the payload and a 4-byte CRC. Dropping 8 bytes in front and 4 behind leaves the payload.
        return buf[8..(n - 4)];
    }

    /// <summary>
    /// Sends the forged file through the same `Run` that gives the exit code and the printed line,
    /// so the wording is pinned as well as the verdict.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void VerifyComparesTheHeaderWithWhatTheRunReachedAndRefusesWhatNoRunHas(string forgery, int exit, string said)
    {
        var c = ReplayCraft.Golden(Base);
        Forgeries[forgery](c);
        var path = Path.Combine(_dir.FullName, "forged.replay");
        File.WriteAllBytes(path, c.Bytes());
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = ReplayCheck.Run(new[] { path }, output, errors);
        // A verdict may go to either writer, so the two are joined. With the closing newline
        // trimmed, a newline still inside means more than one line was printed, and the next
        // assertions want exactly one, opening with the path.
        var line = (output.ToString() + errors.ToString()).TrimEnd('\n');
        Assert.True(code == exit, line);
        Assert.DoesNotContain('\n', line);
        Assert.StartsWith(path + ": ", line);
        Assert.Contains(said, line);
    }

    /// <summary>
    /// The result has to come from playing the run, not from copying the header. The honest file
    /// shows that the two agree; the forged one then claims another distance and must still give
    /// the honest distance and digest.
    /// </summary>
    [Fact]
    public void TheCheckGivesTheResultItReachedWhateverTheHeaderClaims()
    {
        // `is var h` matches whatever it is given and only names the craft inside the expression,
        // so the `null!` branch is not taken.
        var honest = ReplayCheck.Check(ReplayCraft.Golden(Base) is var h ? ReplayFile.Parse(h.Bytes(), out _, out _)! : null!);
        Assert.Equal(CheckOutcome.Matches, honest.Outcome);
        var r = honest.Result!;
        var header = ReplayFile.Parse(ReplayCraft.Golden(Base).Bytes(), out _, out _)!.Header;
        Assert.Equal((header.Distance, header.Steps, header.Hits, header.DrivenSteps, header.Stars), (r.Distance, r.Steps, r.Hits, r.DrivenSteps, r.Stars));
        Assert.Equal((RunEnd.EndScreen, true, true, true), (r.End, r.LastStepLeaves, r.Record, r.Finished));
        // The message prints the digest as 16 lower-case hex digits with leading zeros, which
        // `x16` reproduces.
        Assert.Matches($"digest {honest.Digest:x16}", honest.Message);

        // A forged distance: the outcome says so, and the result is still the run's own, for a board to rank.
        var c = ReplayCraft.Golden(Base);
        c.Header.Distance = 999_999 * 15;
        var forged = ReplayCheck.Check(ReplayFile.Parse(c.Bytes(), out _, out _)!);
        Assert.Equal(CheckOutcome.Differs, forged.Outcome);
        Assert.Equal(r.Distance, forged.Result!.Distance);
        Assert.Equal(honest.Digest, forged.Digest);
    }

    /// <summary>
    /// Covers what the free golden run cannot: a run on a day's road, and one closed by watching it
    /// from its end screen rather than by leaving it.
    /// </summary>
    [Fact]
    public void ADailyRunVerifiesWithItsDayAndMayBeMarkedTheDaysBestAndAWatchedOneIsClosedOnItsEndScreen()
    {
        // The pending day is set before the run is driven, so that the run takes that day's road.
        // The header is later expected to carry the same number, 20270104.
        using var rig = new ReplayRig(tip: 1);
        Doroga.Core.DailyRoad.PendingDay = 20270104;
        rig.RunToTheEndScreen(straight: 120);
        // The end screen's watch key closes the run and watches it: the run does not leave on its last step.
        rig.R.Input.Actions.Add(DeskAction.WatchReplay);
        // One step with the action held is enough to close the run and open the replay. The input
        // is cleared straight after, so the action is not held into later steps.
        rig.R.Step();
        rig.R.Input.Clear();
        Assert.NotNull(rig.Desk.Watching);
        // The watched replay is left before the recorded bytes are fetched and checked.
        rig.Desk.Watching!.Leave();
        var c = ReplayCraft.Of(rig.LastBytes());
        Assert.Equal((RunMode.Daily, 20270104, RunEnd.EndScreen, false), (c.Header.Mode, c.Header.Day, c.Header.End, c.Header.LastStepLeaves));
        c.Header.DailyBest = true;
        // The flag was set by hand, and the check still matches: from a single file it can only
        // tell that a daily run may be the day's best. The same flag on a free run is a
        // difference, as `Cases` shows.
        var v = ReplayCheck.Check(ReplayFile.Parse(c.Bytes(), out _, out _)!);
        Assert.True(v.Outcome == CheckOutcome.Matches, v.Message);
        Assert.Equal((RunMode.Daily, 20270104, RunEnd.EndScreen, false), (v.Result!.Mode, v.Result.Day, v.Result.End, v.Result.LastStepLeaves));
        Assert.True(v.Result.MayBeDailyBest);
        // Said to be a free run, or another day's road, it differs.
        c.Header.Day = 20270105;
        Assert.Contains("the header says on the road of 2027-01-05, the run was on the road of 2027-01-04", ReplayCheck.Check(ReplayFile.Parse(c.Bytes(), out _, out _)!).Message);
    }

    // ---- the file format ----

    [Fact]
    public void EveryInputFlagPadButtonStickValueAndTheFocusComeBackAsTheyWent()
    {
        // Each entry sets one thing, or a few that belong together, on an otherwise empty input,
        // so a field lost or swapped in the coding shows up in a frame of its own.
        var states = new List<InputState>();
        // Builds a new input, applies the change and adds it to `states`; the callers below use it
        // for that side effect and ignore what it returns.
        InputState S(Action<InputState> a) { var s = new InputState(); a(s); states.Add(s); return s; }
        S(s => s.PointerHeld = true);
        S(s => s.PointerReleased = true);
        S(s => s.BackHeld = true);
        S(s => s.LeftHeld = true);
        S(s => s.RightHeld = true);
        S(s => s.ConfirmHeld = true);
        S(s => s.ConfirmPressed = true);
        S(s => s.GamepadPresent = true);
        S(s => s.FocusLost = true);
        S(s => s.PadLost = true);
        S(_ => { });
        foreach (var b in Enum.GetValues<PadButton>())
            if (b != PadButton.None) S(s => { s.GamepadPresent = true; s.Pads.Add(b); });
        // Negative zero and 1e-7 are here to catch a stick that is rounded or normalised on its
        // way; the two zeros compare equal as floats, so the test looks at the bits further down.
        foreach (var x in new[] { -1f, -0.75f, -0.2f, -0f, 0f, 1e-7f, 0.2f, 0.9f, 1f })
            S(s => { s.GamepadPresent = true; s.StickX = x; });
        foreach (DeskAction a in Enum.GetValues<DeskAction>()) S(s => s.Actions.Add(a));
        S(s => { s.Keys.Add(DeskKey.R); s.Keys.Add(DeskKey.Escape); });
        S(s => s.Pointer = new System.Numerics.Vector2(123.5f, -7.25f));
        S(s => { s.LeftHeld = s.RightHeld = s.FocusLost = true; s.StickX = -0.5f; s.Pads.Add(PadButton.A); s.Pads.Add(PadButton.Start); });
        // Each state held for two steps, in chunks of a second, coded against the frame before.
        var frames = states.SelectMany(s => new[] { InputFrame.From(s), InputFrame.From(s) }).ToList();
        // One buffer serves all chunks. It is overwritten in each round, which works because the
        // chunk is decoded before the next one is encoded.
        var buf = new byte[ReplayChunk.MaxBytes];
        // `before` is the writer's previous frame and `last` the reader's. Both start at the
        // default frame and must move on together: a chunk is coded as changes from the frame
        // before it, so a reader one frame off would restore wrong values from there on.
        var before = default(InputFrame);
        var back = new List<InputFrame>();
        var last = before;
        // Steps count from 1 while the list counts from 0, so the chunk at index 60 has
        // `FirstStep` 61. The last chunk may be shorter than 60.
        for (var at = 0; at < frames.Count; at += ReplayChunk.StepsPerChunk)
        {
            var c = new ReplayChunk { FirstStep = at + 1, Count = Math.Min(ReplayChunk.StepsPerChunk, frames.Count - at) };
            c.SampleCount = ReplayChunk.SamplesIn(c.FirstStep, c.Count);
            for (var i = 0; i < c.Count; i++) c.Frames[i] = frames[at + i];
            var n = c.Encode(buf, before);
            // Moves the writer on by hand; on the reading side `Decode` does the same through its
            // `ref` argument.
            before = c.Frames[c.Count - 1];
            var d = new ReplayChunk();
            // `Decode` wants the bare payload: 8 bytes of tag and length are skipped, and n - 12
            // also leaves out the 4 CRC bytes at the end.
            Assert.True(d.Decode(buf.AsSpan(8, n - 12), ref last));
            back.AddRange(d.Frames.Take(d.Count));
        }
        Assert.Equal(frames.Count, back.Count);
        for (var i = 0; i < frames.Count; i++)
        {
            // Each state was written twice in a row, so frames 0 and 1 belong to state 0, and
            // frames 2 and 3 to state 1.
            var s = states[i / 2];
            var t = new InputState();
            back[i].To(t);
            Assert.True(frames[i].Equals(back[i]), $"frame {i}");
            Assert.Equal((s.PointerHeld, s.PointerReleased, s.BackHeld, s.LeftHeld, s.RightHeld, s.ConfirmHeld, s.ConfirmPressed),
                (t.PointerHeld, t.PointerReleased, t.BackHeld, t.LeftHeld, t.RightHeld, t.ConfirmHeld, t.ConfirmPressed));
            Assert.Equal((s.GamepadPresent, s.FocusLost, s.PadLost, s.Pads.Bits, s.Actions.Bits, s.Pointer),
                (t.GamepadPresent, t.FocusLost, t.PadLost, t.Pads.Bits, t.Actions.Bits, t.Pointer));
            // Compared bit for bit, since an ordinary float comparison would accept 0 where -0 was
            // written.
            Assert.Equal(BitConverter.SingleToInt32Bits(s.StickX), BitConverter.SingleToInt32Bits(t.StickX));
            Assert.True(s.Keys.Equals(t.Keys), $"keys of frame {i}");
        }
    }

    static readonly CarSample[] NoSamples = Array.Empty<CarSample>();

    /// <summary>
    /// Hand-made payloads: first step, step count, one further number, samples, then the coded
    /// input. An input byte with its top bit set repeats the previous frame for its low seven bits
    /// plus one steps: 0x81 is two steps, 0x83 four. Without the top bit it names what changed, and
    /// the new values follow. So 0x80, 0x82 in a chunk of 3 steps makes 1 + 3 = 4 and is refused.
    /// Samples must be exactly as many as the steps call for: none for steps 1 to 3, one for steps
    /// 1 to 4.
    /// </summary>
    public static TheoryData<string, byte[], bool> Payloads => new()
    {
        { "one step changed", ReplayCraft.ChunkPayload(1, 1, 0, NoSamples, 1, 8, 0), true },
        { "the same input for two steps", ReplayCraft.ChunkPayload(1, 2, 0, NoSamples, 0x81), true },
        { "a step that says nothing changed", ReplayCraft.ChunkPayload(1, 1, 0, NoSamples, 0), false },
        { "changes no frame has", ReplayCraft.ChunkPayload(1, 1, 0, NoSamples, 64), false },
        { "more steps the same than the chunk has", ReplayCraft.ChunkPayload(1, 1, 0, NoSamples, 0x81), false },
        { "a full chunk's run spilling over", ReplayCraft.ChunkPayload(1, 3, 0, NoSamples, 0x80, 0x82), false },
        { "a byte after its input", ReplayCraft.ChunkPayload(1, 1, 0, NoSamples, 0x80, 0x80), false },
        { "fewer steps than it says", ReplayCraft.ChunkPayload(1, 3, 0, NoSamples, 0x80), false },
        { "a flag no frame has", ReplayCraft.ChunkPayload(1, 1, 0, NoSamples, 1, 0, 4), false },
        { "a stick beyond its travel", ReplayCraft.ChunkPayload(1, 1, 0, NoSamples, [4, .. BitConverter.GetBytes(1.5f)]), false },
        { "the sample a fourth step has", ReplayCraft.ChunkPayload(1, 4, 0, [new CarSample { X = 1, Angle = 2, Distance = 3 }], 0x83), true },
        { "no sample after a fourth step", ReplayCraft.ChunkPayload(1, 4, 0, NoSamples, 0x83), false },
        { "a sample too many", ReplayCraft.ChunkPayload(1, 3, 0, [new CarSample()], 0x82), false },
        { "a sample at no place", ReplayCraft.ChunkPayload(1, 4, 0, [new CarSample { X = float.PositiveInfinity }], 0x83), false },
        { "a sample behind the start", ReplayCraft.ChunkPayload(1, 4, 0, [new CarSample { Distance = -1 }], 0x83), false },
        { "step 0", ReplayCraft.ChunkPayload(0, 1, 0, NoSamples, 0x80), false },
    };

    /// <summary>
    /// Each payload is decoded on its own against the default frame, so the verdict depends on
    /// nothing but its bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Payloads))]
    public void AChunkReadsOnlyWhatTheWriterWrites(string what, byte[] payload, bool reads)
    {
        var c = new ReplayChunk();
        var last = default(InputFrame);
        Assert.True(reads == c.Decode(payload, ref last), what);
    }

    /// <summary>
    /// The number is how many chunks are kept before the first bad one. A repeated chunk at index 3
    /// leaves 0, 1 and 2, so three; a bad fifth chunk leaves four.
    /// </summary>
    public static TheoryData<string, int, bool> Reorders => new()
    {
        // The file's chunks: how many are read before it is damaged, and whether it is.
        { "as recorded", 24, false },
        { "two chunks swapped", 2, true },
        { "a chunk twice", 3, true },
        { "a short chunk in the middle", 2, true },
        { "a chunk's payload with a byte after its input", 4, true },
    };

    /// <summary>
    /// Bad order does not refuse the whole file: `Parse` still returns one, with the chunks before
    /// the fault and the reason in `Cut`. That is what lets a verify say how many steps matched
    /// first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reorders))]
    public void ChunksAreReadInOrderEachButTheLastAWholeSecond(string what, int read, bool damaged)
    {
        var c = ReplayCraft.Golden(Base);
        byte[] bytes;
        switch (what)
        {
            case "two chunks swapped": (c.Chunks[2], c.Chunks[3]) = (c.Chunks[3], c.Chunks[2]); break;
            // No more chunks than the steps need: the order is what is wrong.
            case "a chunk twice": c.Chunks.Insert(3, c.Chunks[2]); c.Chunks.RemoveAt(c.Chunks.Count - 1); break;
            // Splitting adds a chunk, so one is dropped at the end. Otherwise the file would hold
            // 25 chunks where 1388 steps need 24, and it would be refused for the count before the
            // order mattered.
            case "a short chunk in the middle": c.Split(1, 30); c.Chunks.RemoveAt(c.Chunks.Count - 1); break;
        }
        bytes = c.Bytes();
        if (what == "a chunk's payload with a byte after its input")
        {
            // The fifth chunk's payload grows by one byte, its length and CRC made right.
            var f = ReplayFile.Parse(bytes, out _, out _)!;
            // The chunks begin after the fixed-size header and the start block, whose length is
            // found by encoding the parsed start again.
            var at = ReplayHeader.Size + f.Start.Encode().Length;
            // Walks over the first four blocks. Each takes its payload length, read 4 bytes in
            // after the tag, plus 12 bytes of tag, length and CRC.
            for (var i = 0; i < 4; i++) at += 12 + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            var len = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            // The added 0x80 would be one more repeated step, and the chunk's own count has no
            // room for it.
            var payload = bytes.AsSpan(at + 8, len).ToArray().Append((byte)0x80).ToArray();
            bytes = [.. bytes.AsSpan(0, at), .. ReplayCraft.Block("STEP"u8, payload), .. bytes.AsSpan(at + 12 + len)];
        }
        var file = ReplayFile.Parse(bytes, out _, out var problem);
        Assert.True(file != null, problem);
        Assert.Equal(read, file!.Chunks.Count);
        Assert.Equal(damaged ? "is damaged" : null, file.Cut);
    }

    /// <summary>
    /// The values differ from one another wherever the field allows it, so two fields swapped in
    /// the layout would not pass unnoticed.
    /// </summary>
    [Fact]
    public void AHeaderReadsBackAsWrittenAndADamagedOneIsRefused()
    {
        var h = new ReplayHeader
        {
            Finished = true, Mode = RunMode.Daily, Day = 20270104, Car = 3, Colour = 2, Steering = 1, Stars = 4, Record = true,
            DailyBest = true, LastStepLeaves = true, End = RunEnd.PauseQuit, Distance = 12345, Steps = 6789, Hits = 7, Repairs = 2,
            DrivenSteps = 5000, RecordBefore = 999, StartedUtc = new DateTime(2027, 1, 4, 5, 6, 7, DateTimeKind.Utc),
            // A version whose last character would be cut in two: it is cut before it.
            GameVersion = new string('a', 29) + "\U0001F697", Commit = "0123456789abcdef",
        };
        var b = new byte[ReplayHeader.Size];
        h.Write(b);
        var r = ReplayHeader.Parse(b, out var problem)!;
        Assert.Null(problem);
        Assert.Equal((h.Finished, h.Mode, h.Day, h.Car, h.Colour, h.Steering, h.Stars, h.Record, h.DailyBest, h.LastStepLeaves, h.End),
            (r.Finished, r.Mode, r.Day, r.Car, r.Colour, r.Steering, r.Stars, r.Record, r.DailyBest, r.LastStepLeaves, r.End));
        Assert.Equal((h.Distance, h.Steps, h.Hits, h.Repairs, h.DrivenSteps, h.RecordBefore, h.StartedUtc),
            (r.Distance, r.Steps, r.Hits, r.Repairs, r.DrivenSteps, r.RecordBefore, r.StartedUtc));
        Assert.Equal(new string('a', 29), r.GameVersion);
        Assert.Equal(h.Commit, r.Commit);
        // Three flags that are all true would hide one written in another's place. Each selector
        // is run on headers with a single flag set and gives true only for its own, so every round
        // writes a header with exactly one of the three.
        foreach (var flag in new[] { (Func<ReplayHeader, bool>)(x => x.Record), x => x.DailyBest, x => x.LastStepLeaves })
        {
            // Each flag alone.
            var one = new ReplayHeader { Record = flag(new ReplayHeader { Record = true }), DailyBest = flag(new ReplayHeader { DailyBest = true }), LastStepLeaves = flag(new ReplayHeader { LastStepLeaves = true }) };
            one.Write(b);
            var back = ReplayHeader.Parse(b, out _)!;
            Assert.Equal((one.Record, one.DailyBest, one.LastStepLeaves), (back.Record, back.DailyBest, back.LastStepLeaves));
        }
        // One bit of the version's text changed, the CRC as it was.
        h.Write(b);
        b[100] ^= 1;
        Assert.Null(ReplayHeader.Parse(b, out problem));
        Assert.Equal("its header is damaged.", problem);
    }

    // ---- what a file may cost ----

    /// <summary>A replay of the base's start, then idle chunks of 29 bytes (no samples): what a hostile file is made of.</summary>
    byte[] IdleChunks(int count, bool finished, int steps)
    {
        var c = ReplayCraft.Golden(Base);
        // With the chunks gone, `Bytes` gives the front of the file alone, and the blocks are
        // appended after it as raw bytes. That allows counts and headers that contradict each
        // other.
        c.Chunks.Clear();
        c.Header.Finished = finished;
        c.Header.Steps = steps;
        c.Header.DrivenSteps = 0;
        var ms = new MemoryStream();
        ms.Write(c.Bytes());
        // Chunk i starts at step i * 60 + 1, so 1, 61, 121 and so on. 0xBB is 0x80 + 59, a repeat
        // of 60 steps in a single byte. Sixty steps call for 15 samples and these chunks have
        // none, so a reader that decoded them before counting would call the file damaged instead
        // of giving the message the tests expect.
        for (var i = 0; i < count; i++)
            ms.Write(ReplayCraft.Block("STEP"u8, ReplayCraft.ChunkPayload(i * 60 + 1, 60, 0, NoSamples, 0xBB)));
        return ms.ToArray();
    }

    /// <summary>
    /// Checks the order of the work as well as the answer: size, link and chunk count have to be
    /// judged before memory is spent on the content.
    /// </summary>
    [Theory]
    [InlineData("three hours and a second, not closed", "it holds more than 3 hours of play, more than a replay may.")]
    [InlineData("more chunks than its steps", "it holds more chunks than the 120 steps its header says.")]
    [InlineData("larger than any replay", "it is larger than any replay (")]
    [InlineData("a symbolic link loop", "it cannot be read (it is a symbolic link loop).")]
    public void AFileIsRefusedForWhatItWouldCostBeforeItsChunksAreKept(string what, string said)
    {
        var path = Path.Combine(_dir.FullName, "big.replay");
        switch (what)
        {
            // A chunk is one second of play, so one more than the most a replay may hold is a
            // second over three hours. The file is not closed, so no step count in the header can
            // refuse it first.
            case "three hours and a second, not closed": File.WriteAllBytes(path, IdleChunks(ReplayFile.MaxChunks + 1, false, 0)); break;
            case "more chunks than its steps": File.WriteAllBytes(path, IdleChunks(3, true, 120)); break;
            case "larger than any replay":
                // A sparse file: its size is all that is looked at.
                File.WriteAllBytes(path, IdleChunks(1, false, 0));
                using (var f = new FileStream(path, FileMode.Open)) f.SetLength(255L << 20);
                break;
            case "a symbolic link loop":
                // The two links point at each other, so following them never reaches a file.
                File.CreateSymbolicLink(path, Path.Combine(_dir.FullName, "other.replay"));
                File.CreateSymbolicLink(Path.Combine(_dir.FullName, "other.replay"), path);
                break;
        }
        // Counts what this thread allocates, so it measures `Read` only as long as that does its
        // work on the calling thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var file = ReplayFile.Read(path, out var refusal, out var problem);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Null(file);
        // Only the beginning is compared, because the message about the size goes on with more
        // text after its bracket.
        Assert.StartsWith(said, problem);
        Assert.NotEqual(ReplayRefusal.None, refusal);
        // Nothing kept of the chunks: the start's state and a buffer (the idle chunks alone would cost 50 MB read).
        Assert.True(allocated < 4 << 20, $"{allocated} bytes allocated to refuse it");
        // --verify says the same in its line.
        var errors = new StringWriter();
        Assert.Equal(2, ReplayCheck.Run(new[] { path }, new StringWriter(), errors));
        Assert.Contains(said, errors.ToString());
    }

    /// <summary>
    /// Both links have relative targets, which are resolved from the link's own folder, and `Read`
    /// is given bare names. A loop and a link to nothing must end in different messages.
    /// </summary>
    [Fact]
    public void ALinkToItselfNamedFromItsOwnFolderIsALoopAndADanglingOneIsNoFile()
    {
        // The current directory belongs to the whole process. The `finally` puts it back even when
        // an assertion fails, before `Dispose` deletes the folder it pointed to.
        var was = Directory.GetCurrentDirectory();
        File.CreateSymbolicLink(Path.Combine(_dir.FullName, "self.replay"), "self.replay");
        File.CreateSymbolicLink(Path.Combine(_dir.FullName, "gone.replay"), "nowhere.replay");
        try
        {
            Directory.SetCurrentDirectory(_dir.FullName);
            Assert.Null(ReplayFile.Read("self.replay", out _, out var problem));
            Assert.Equal("it cannot be read (it is a symbolic link loop).", problem);
            Assert.Null(ReplayFile.Read("gone.replay", out _, out problem));
            Assert.Equal("there is no such file.", problem);
        }
        finally { Directory.SetCurrentDirectory(was); }
    }

    [Fact]
    public void AnIdleFileUpToItsCapIsReadAndTheGhostReadsOnlyItsSamplesAndSaysOnceWhyNot()
    {
        // The base's own chunks read through the ghost: its track is the file's samples.
        var path = Path.Combine(_dir.FullName, "ghost.replay");
        var c = ReplayCraft.Golden(Base);
        File.WriteAllBytes(path, c.Bytes());
        var g = GhostTrack.Read(path)!;
        // The ghost's own reading of the file and the full parse must give the same track, so
        // neither can change alone.
        Assert.Equal(GhostTrack.From(ReplayFile.Read(path, out _, out _)!)!.Samples, g.Samples);
        g.At(400, out var x, out _, out var d);
        // Step 400 is sample 99: the tenth of chunk 6 (steps 361 to 420).
        Assert.Equal(c.Chunks[6].Samples[9].X, x);
        Assert.Equal(c.Chunks[6].Samples[9].Distance, d);

        // One too many chunks for its steps: no ghost, said once however often it is asked.
        File.WriteAllBytes(path, IdleChunks(3, true, 120));
        // Both reads must give null, but only the first may print; the empty piece after the last
        // newline is dropped so that the lines can be counted.
        var said = Doroga.Tests.Fixtures.Stderr.Of(() =>
        {
            Assert.Null(GhostTrack.Read(path));
            Assert.Null(GhostTrack.Read(path));
        }).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(said);
        Assert.Contains("ghost.replay cannot be read: it holds more chunks than the 120 steps its header says.", said[0]);
    }
}
