// What must reach the disk when the game cannot end the ordinary way (its display went away under it): the
// preferences, the window's place, the --record and --trace files. Each is written once, in the order given.
namespace Doroga.Platform;

public static class LastWords
{
    static readonly List<Action> _all = new();

    /// <summary>Adds something to write out at such an end.</summary>
    public static void Add(Action write) { lock (_all) _all.Add(write); }

    public static void Remove(Action write) { lock (_all) _all.Remove(write); }

    /// <summary>Writes everything out, each on its own (one that fails does not keep the others from the disk).</summary>
    public static void Say()
    {
        Action[] all;
        lock (_all) { all = _all.ToArray(); _all.Clear(); }
        foreach (var write in all)
        {
            try { write(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ObjectDisposedException) { }
        }
    }
}
