// Who sends runs: a player key (a random secret the game makes, kept here only as its hash) and a chosen name.
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Doroga.Board;

public static class PlayerKeys
{
    /// <summary>The key from "Authorization: Bearer KEY": 32 to 128 characters of base64url (the game sends 43, from
    /// 32 random bytes); null when there is none or it is not one.</summary>
    public static string? From(string? authorization)
    {
        if (authorization == null || !authorization.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        var k = authorization[7..].Trim();
        if (k.Length < 32 || k.Length > 128) return null;
        foreach (var ch in k)
            if (!(ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_')) return null;
        return k;
    }

    /// <summary>What is kept of a key or a token: its SHA-256, hex. The secrets are random and long, so a plain hash
    /// is as good as a slow one here, and cheap enough for every request.</summary>
    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>A new random secret: 32 bytes, base64url.</summary>
    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>A run's id: 12 random characters.</summary>
    public static string NewId() => Base64Url(RandomNumberGenerator.GetBytes(9));

    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

/// <summary>Names as players chose them: the X-Doroga-Name header, percent-encoded UTF-8 (so any language fits a
/// header). 1 to 20 letters, digits, spaces and . - _ ' ; no word of the short list; "Anonymous" when none is sent.</summary>
public static class PlayerNames
{
    public const string Anonymous = "Anonymous";
    public const int MaxLength = 20;

    /// <summary>Words no name may hold, in any case (names that pass for the board's own, and the commonest abuse).</summary>
    static readonly string[] Refused =
    [
        "admin", "moderator", "official", "doroga", "fuck", "shit", "cunt", "nigger", "faggot", "whore", "nazi", "hitler",
        "хуй", "пизд", "ебат", "ебан", "бляд", "сука", "пидор", "говно",
    ];

    /// <summary>The name to keep, or null with a sentence when it is not taken.</summary>
    public static string? Check(string? header, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(header)) return Anonymous;
        string name;
        try { name = Uri.UnescapeDataString(header); }
        catch (UriFormatException) { problem = "The name is not percent-encoded UTF-8."; return null; }
        name = name.Normalize(NormalizationForm.FormC).Trim();
        while (name.Contains("  ", StringComparison.Ordinal)) name = name.Replace("  ", " ", StringComparison.Ordinal);
        if (name.Length == 0) return Anonymous;
        var letters = new StringInfo(name).LengthInTextElements;
        if (letters > MaxLength) { problem = $"A name has at most {MaxLength} letters."; return null; }
        foreach (var r in name.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(r);
            var ok = Rune.IsLetterOrDigit(r) || r.Value is ' ' or '.' or '-' or '_' or '\''
                || cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
            if (!ok) { problem = "A name is made of letters, digits, spaces and . - _ ' only."; return null; }
        }
        var folded = name.ToLowerInvariant();
        var squeezed = new string(folded.Where(char.IsLetterOrDigit).ToArray());
        foreach (var w in Refused)
            if (squeezed.Contains(w, StringComparison.Ordinal)) { problem = "That name is not taken here; choose another."; return null; }
        return name;
    }
}

/// <summary>Fixed one-minute windows of requests per key (a player key's hash, an address). Old windows are dropped as
/// the minute turns.</summary>
public sealed class RateLimits
{
    readonly TimeProvider _clock;
    readonly ConcurrentDictionary<string, (long Minute, int Count)> _counts = new(StringComparer.Ordinal);
    long _swept;

    public RateLimits(TimeProvider clock) => _clock = clock;

    /// <summary>Counts one request of the key; false when the key has had `perMinute` already this minute.</summary>
    public bool Take(string key, int perMinute, out int retryAfterSeconds)
    {
        var now = _clock.GetUtcNow().ToUnixTimeSeconds();
        var minute = now / 60;
        retryAfterSeconds = (int)(60 - now % 60);
        if (Interlocked.Exchange(ref _swept, minute) != minute)
            foreach (var (k, v) in _counts)
                if (v.Minute < minute) _counts.TryRemove(new KeyValuePair<string, (long, int)>(k, v));
        var taken = true;
        _counts.AddOrUpdate(key, _ => (minute, 1), (_, v) =>
        {
            taken = true;
            if (v.Minute != minute) return (minute, 1);
            if (v.Count >= perMinute) { taken = false; return v; }
            return (minute, v.Count + 1);
        });
        return taken;
    }
}
