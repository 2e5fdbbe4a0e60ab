// The board's program: the web service, or (with --verify-worker) one of its verify workers.
using Doroga.Board;

if (args.Length == 1 && args[0] == VerifyWorker.Argument) return VerifyWorker.Run();

var options = BoardOptions.Parse(args, out var problem, out var hostArgs);
if (options == null)
{
    Console.Error.WriteLine("doroga-board: " + problem);
    return 2;
}
var app = await BoardApp.Build(options, hostArgs);
await app.RunAsync();
return 0;
