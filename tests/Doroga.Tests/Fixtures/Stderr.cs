// What a piece of the game says on the console while it runs.
namespace Doroga.Tests.Fixtures;

public static class Stderr
{
    /// <summary>Runs the action with standard error caught, and returns what was written there.</summary>
    public static string Of(Action run)
    {
        var was = Console.Error;
        var sw = new StringWriter();
        Console.SetError(sw);
        try { run(); }
        finally { Console.SetError(was); }
        return sw.ToString();
    }
}
