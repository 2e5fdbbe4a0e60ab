// Benchmark harness: headless step timings and allocations, and drawing against a bare raylib loop.
Console.WriteLine("usage: dotnet run --project bench -c Release -- <scenario>");
