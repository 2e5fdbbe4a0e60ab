// The process's culture, made safe before anything formats a number or looks up a message.
using System.Globalization;

namespace Doroga.Platform;

/// <summary>Looks the system's culture up once, guarded. An unknown locale name (LC_ALL='xx@@', a stray byte) makes the
/// runtime's lookup fail, and the failure's own message needs the same lookup, which ends the process; so the lookup
/// runs while messages come in the invariant culture, and where it fails the whole process keeps the invariant
/// culture, as if globalization were switched to invariant mode.</summary>
public static class SystemCulture
{
    static readonly object Gate = new();
    static CultureInfo? _culture;

    /// <summary>Looks the culture up (once) and sets it for every thread. Call it first thing in the program.</summary>
    public static CultureInfo Guard()
    {
        lock (Gate)
        {
            if (_culture != null) return _culture;
            CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
            var c = CultureInfo.CurrentCulture;
            if (c.Name.Length == 0) CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
            CultureInfo.DefaultThreadCurrentUICulture = c;
            return _culture = c;
        }
    }

    /// <summary>The system culture's name ("ru-RU"), or "" where the system has none the runtime can use.</summary>
    public static string Name() => Guard().Name;
}
