// A verify worker: a process of this program that checks replays it is sent on its standard input, one at a time.
using System.Buffers.Binary;
using System.Text.Json;

namespace Doroga.Board;

/// <summary>The worker's side of the pipe. A request: the replay's length and the step budget (two little-endian
/// 32-bit numbers), then the replay. An answer: one line of JSON (a CheckedRun). The game's rules keep their state in
/// statics, so a process checks one replay at a time; the pool runs several processes.</summary>
public static class VerifyWorker
{
    public const string Argument = "--verify-worker";
    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static int Run()
    {
        // The pipe is the worker's own: anything the game says goes to the error stream.
        var output = Console.OpenStandardOutput();
        Console.SetOut(Console.Error);
        var input = Console.OpenStandardInput();
        var head = new byte[8];
        while (true)
        {
            if (input.ReadAtLeast(head, 8, throwOnEndOfStream: false) < 8) return 0;
            var length = BinaryPrimitives.ReadInt32LittleEndian(head);
            var steps = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(4));
            if (length < 0 || length > BoardOptions.HardMaxBytes) return 2;
            var bytes = new byte[length];
            if (input.ReadAtLeast(bytes, length, throwOnEndOfStream: false) < length) return 0;
            CheckedRun result;
            try { result = RunCheck.Check(bytes, steps); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                result = CheckedRun.Refused($"playing it failed ({e.GetType().Name}).");
            }
            var line = JsonSerializer.SerializeToUtf8Bytes(result, Json);
            output.Write(line);
            output.WriteByte((byte)'\n');
            output.Flush();
        }
    }
}
