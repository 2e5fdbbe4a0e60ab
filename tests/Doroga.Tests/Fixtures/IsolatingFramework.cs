// Lets the tests that run the game as processes of their own run beside the in-process tests (see AssemblyInfo.cs).
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Doroga.Tests.Fixtures;

/// <summary>A test class whose tests start the game as processes of their own, each with its own data folder and
/// display, and touch none of this process's shared state (statics, the console): the class runs in a collection
/// of its own, in parallel with the rest of the suite.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class OwnProcessesAttribute : Attribute { }

public sealed class IsolatingFramework(IMessageSink sink) : XunitTestFramework(sink)
{
    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assembly) =>
        new Discoverer(assembly, SourceInformationProvider, DiagnosticMessageSink);

    sealed class Discoverer(IAssemblyInfo assembly, ISourceInformationProvider source, IMessageSink sink)
        : XunitTestFrameworkDiscoverer(assembly, source, sink)
    {
        protected override bool FindTestsForType(ITestClass testClass, bool includeSourceInformation, IMessageBus messageBus,
            ITestFrameworkDiscoveryOptions discoveryOptions)
        {
            if (!testClass.Class.GetCustomAttributes(typeof(OwnProcessesAttribute)).Any())
                return base.FindTestsForType(testClass, includeSourceInformation, messageBus, discoveryOptions);
            // A collection of the class's own. (One class in several collections at once is more than the runner's
            // reporter can tell apart: split a slow class into classes instead.)
            var collection = new TestCollection(testClass.TestCollection.TestAssembly, null, testClass.Class.Name);
            return base.FindTestsForType(new TestClass(collection, testClass.Class), includeSourceInformation, messageBus, discoveryOptions);
        }
    }
}
