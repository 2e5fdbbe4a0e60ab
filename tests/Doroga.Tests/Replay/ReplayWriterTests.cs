// The replay writer on a disk that fills up: the run goes on, the file is cut back to what is whole or removed, and
// nothing throws; and one writer's thread serves run after run.
using Doroga.Platform;
using Doroga.Replay;
using Xunit;

namespace Doroga.Tests.Replay;

public class ReplayWriterTests
{
    /// <summary>A file on a disk with room for so many bytes: a write past them fails as a full disk does, having
    /// written what fitted, and so does the flush that a close would make.</summary>
    sealed class FullDisk(string path, long room) : Stream
    {
        readonly FileStream _f = new(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete, 0);
        public override void Write(byte[] buffer, int offset, int count)
        {
            var fits = (int)Math.Clamp(room - _f.Position, 0, count);
            _f.Write(buffer, offset, fits);
            if (fits < count) throw new IOException("No space left on device");
        }
        public override void Flush() => _f.Flush();
        public override long Seek(long offset, SeekOrigin origin) => _f.Seek(offset, origin);
        public override void SetLength(long value) => _f.SetLength(value);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override bool CanRead => false;
        public override bool CanSeek => true;
        public override bool CanWrite => true;
        public override long Length => _f.Length;
        public override long Position { get => _f.Position; set => _f.Position = value; }
        protected override void Dispose(bool disposing) { if (disposing) _f.Dispose(); base.Dispose(disposing); }
    }

    static (ReplayWriter Writer, FullDisk? Disk) Record(string path, long room, int steps)
    {
        FullDisk? disk = null;
        var start = new ReplayStart { Seed = 5, State = new byte[] { 1, 2, 3 } };
        var w = new ReplayWriter(path, new ReplayHeader { Car = 1, Colour = 1, Steering = 1 }, start,
            open: p => disk = new FullDisk(p, room));
        for (var i = 1; i <= steps; i++)
        {
            w.Next = new InputFrame();
            if (w.Add(default)) w.Seal((ulong)i);
            // Now and then the writer's thread is given time to write what is sealed.
            if (i % 600 == 0) Thread.Sleep(150);
        }
        return (w, disk);
    }

    /// <summary>The start block is laid out as older builds wrote it with a BinaryWriter (strings with their UTF-8
    /// length in 7-bit groups), whether encoded alone or by the writers' thread into its kept buffer, which a second,
    /// smaller start must not leave bytes of the first in.</summary>
    [Fact]
    public void StartBlockIsTheFormatOlderBuildsWrote()
    {
        static byte[] Old(ReplayStart s)
        {
            var ms = new MemoryStream();
            var w = new BinaryWriter(ms, System.Text.Encoding.UTF8);
            w.Write("STRT"u8); w.Write(0); w.Write(s.Seed); w.Write(s.StartStep); w.Write(s.Width); w.Write(s.Height);
            w.Write(s.Language); w.Write((byte)((s.FocusPause ? 1 : 0) | (s.Feedback ? 2 : 0)));
            w.Write(s.Stored.Count);
            foreach (var (k, v) in s.Stored) { w.Write(k); w.Write(v); }
            w.Write(s.State.Length); w.Write(s.State); w.Flush();
            var b = ms.ToArray();
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
            return [.. b, .. BitConverter.GetBytes(Crc32.Of(b))];
        }
        var big = new ReplayStart { Seed = -7, StartStep = 1234567890123, Width = 600, Height = 1000, Language = new string('я', 90) + "Русский",
            FocusPause = false, State = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray() };
        big.Stored["recordDistance1"] = 15000; big.Stored["tipCar"] = 3; big.Stored[new string('k', 200)] = -1;
        var small = new ReplayStart { Language = "English", State = [9, 8] };
        small.Stored["tipCar"] = 2;
        var kept = Array.Empty<byte>();
        foreach (var s in new[] { big, small })
        {
            Assert.Equal(Old(s), s.Encode());
            var n = s.Encode(ref kept, s.State);
            Assert.Equal(Old(s), kept[..n]);
        }
    }

    [Theory]
    // Room for nothing, and for the header but not the start: there is no replay to keep, the file goes.
    [InlineData(0, -1)]
    [InlineData(300, -1)]
    // Room for the start and some chunks: the file keeps the whole chunks, as a run cut off there.
    [InlineData(2000, 60)]
    [InlineData(6000, 60)]
    // Room for everything.
    [InlineData(1 << 20, 3000)]
    public void AFullDiskGivesTheReplayUpAndNeverTheRun(long room, int atLeastSteps)
    {
        var dir = Directory.CreateTempSubdirectory("doroga-writer-");
        try
        {
            var path = Path.Combine(dir.FullName, "run.replay");
            var (w, disk) = Record(path, room, 3000);
            var header = new ReplayHeader { Car = 1, Colour = 1, Steering = 1, End = RunEnd.EndScreen };
            var whole = w.Finish(header);
            w.Dispose();
            Assert.NotNull(disk);
            Assert.Equal(atLeastSteps == 3000, whole);
            if (atLeastSteps < 0)
            {
                Assert.True(w.Failed);
                Assert.Contains("No space", w.Problem);
                Assert.True(w.Removed);
                Assert.False(File.Exists(path));
                return;
            }
            var f = ReplayFile.Read(path, out _, out var problem);
            Assert.True(f != null, problem);
            Assert.True(f!.Steps >= atLeastSteps, $"{f.Steps} steps kept");
            // The chunks kept are whole, each with its checksum; a file given up says it was not finished.
            Assert.All(f.Chunks, c => Assert.Equal((ulong)c.LastStep, c.Checksum));
            Assert.Equal(whole, f.Header.Finished);
            Assert.Equal(whole ? 3000 : f.Steps, f.Steps);
            if (!whole) Assert.True(w.Failed);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void RunAfterRunIsWrittenByOneThreadAndLeavesNoWriterBehind()
    {
        var dir = Directory.CreateTempSubdirectory("doroga-writer-");
        try
        {
            for (var run = 0; run < 6; run++)
            {
                var path = Path.Combine(dir.FullName, $"run{run}.replay");
                var start = new ReplayStart { Seed = run, State = new byte[] { 1 } };
                var w = new ReplayWriter(path, new ReplayHeader { Car = 1, Colour = 1, Steering = 1 }, start, StateBytes(run));
                for (var i = 1; i <= 200; i++)
                {
                    w.Next = new InputFrame();
                    if (w.Add(default)) w.Seal((ulong)(run * 1000 + i));
                }
                w.Seal(7);
                Assert.True(w.Finish(new ReplayHeader { Car = 1, Colour = 1, Steering = 1, End = RunEnd.EndScreen }));
                w.Dispose();
                var f = ReplayFile.Read(path, out _, out var problem);
                Assert.True(f != null, problem);
                Assert.Equal(200, f!.Steps);
                // The start state given raw is packed by the writer as a snapshot packs it.
                Assert.Equal(Unpacked(StateSnapshot.Pack(StateBytes(run))), Unpacked(f.Start.State));
            }
            Assert.Equal(1, ReplayWriter.ThreadsStarted);
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    // A folder: the file is named there by the writers' thread, by the run's start, and written whole.
    [InlineData("folder")]
    // No folder (a headless game without a data folder): the replay is kept in memory.
    [InlineData("memory")]
    // A folder that cannot be made (a file has its name): nothing is kept, and the run went on.
    [InlineData("blocked")]
    public void AReplayNamedOnTheWritersThreadIsWrittenThereOrGivenUp(string where)
    {
        var dir = Directory.CreateTempSubdirectory("doroga-writer-");
        try
        {
            var folder = Path.Combine(dir.FullName, "replays");
            if (where == "blocked") File.WriteAllText(folder, "not a folder");
            var keeper = new ReplayKeeper(where == "memory" ? null : folder);
            var started = new DateTime(2026, 5, 17, 10, 11, 12, 345, DateTimeKind.Utc);
            for (var run = 0; run < 3; run++)
            {
                var header = new ReplayHeader { Car = 1, Colour = 1, Steering = 1, StartedUtc = started };
                var w = ReplayWriter.Named(keeper.NewPath, header, new ReplayStart { Seed = run }, StateBytes(run));
                for (var i = 1; i <= 700; i++)
                {
                    w.Next = new InputFrame();
                    if (w.Add(default)) w.Seal((ulong)i);
                }
                w.Seal(7);
                var whole = w.Finish(new ReplayHeader { Car = 1, Colour = 1, Steering = 1, StartedUtc = started, End = RunEnd.EndScreen });
                w.Dispose();
                Assert.Equal(where != "blocked", whole);
                Assert.Equal(where == "blocked", w.Unnamed);
                if (where == "blocked")
                {
                    Assert.Null(w.Path);
                    Assert.NotNull(w.Problem);
                    continue;
                }
                var f = where == "memory" ? ReplayFile.Parse(w.Bytes!, out _, out var problem) : ReplayFile.Read(w.Path!, out _, out problem);
                Assert.True(f != null, problem);
                Assert.Equal(700, f!.Steps);
                Assert.Equal(Unpacked(StateSnapshot.Pack(StateBytes(run))), Unpacked(f.Start.State));
                if (where == "folder")
                    Assert.Equal(run == 0 ? "20260517-101112-345.replay" : $"20260517-101112-345-{run + 1}.replay", Path.GetFileName(w.Path));
                else Assert.Null(w.Path);
            }
            Assert.Equal(where == "folder" ? 3 : 0, Directory.Exists(folder) ? Directory.GetFiles(folder).Length : 0);
        }
        finally { dir.Delete(true); }
    }

    static byte[] StateBytes(int run) => Enumerable.Range(0, 5000).Select(i => (byte)(i * 7 + run)).ToArray();

    static byte[] Unpacked(byte[] packed)
    {
        using var z = new System.IO.Compression.BrotliStream(new MemoryStream(packed), System.IO.Compression.CompressionMode.Decompress);
        var o = new MemoryStream();
        z.CopyTo(o);
        return o.ToArray();
    }
}
