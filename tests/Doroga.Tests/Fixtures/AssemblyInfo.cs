// The game keeps its shared state in static fields, so the test classes that run it in this process share one
// collection and run one after another. Classes marked [OwnProcesses] start the game as processes of their own (each
// in its own data folder and display) and share nothing with this process: each such class is a collection of its
// own and runs beside the rest.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly, MaxParallelThreads = 8)]
[assembly: Xunit.TestFramework("Doroga.Tests.Fixtures.IsolatingFramework", "Doroga.Tests")]
