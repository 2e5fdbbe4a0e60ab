// The whole scene builds and runs headless.
using Doroga.Tests.Fixtures;
using Xunit;

namespace Doroga.Tests;

public class SmokeTests
{
    [Fact]
    public void SceneBuildsAndSteps()
    {
        var g = new TestGame();
        g.Steps(120);
        Assert.Equal(120, g.Engine.StepCount);
    }
}
