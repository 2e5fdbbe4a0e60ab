// Talking to the board the player chose: only its address, no redirects followed, the key never written to the console.
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Doroga.Boards;

/// <summary>How a run sent to the board went.</summary>
public enum SendOutcome { Taken, Refused, Later }

/// <summary>The board's answer to a run: its entry when taken, the board's sentence when refused.</summary>
public sealed record SendAnswer(SendOutcome Outcome, string? Id = null, int Day = 0, int Car = 0, int Distance = 0, long Rank = 0, string? Why = null);

/// <summary>One entry of a day's board.</summary>
/// <param name="Me">The entry is the asking player's own (the board says so only to the key's owner).</param>
public sealed record BoardRow(long Rank, string Name, int Distance, string Id, string At, bool Me = false);

/// <summary>The board's web interface as the game uses it. Every request goes to the address the player configured
/// (settings.json's boardUrl or --board) and nowhere else: redirects are never followed (a 3xx is an answer to report,
/// not a place to send the key), cookies are not kept, and each request has a deadline.</summary>
public sealed class BoardClient : IDisposable
{
    /// <summary>The largest replay downloaded.</summary>
    public const int MaxReplayBytes = 16 << 20;
    readonly HttpClient _http;

    public Uri Address { get; }

    public BoardClient(Uri address, HttpMessageHandler? handler = null)
    {
        Address = address;
        handler ??= new SocketsHttpHandler
        {
            AllowAutoRedirect = false, UseCookies = false, ConnectTimeout = TimeSpan.FromSeconds(5),
            AutomaticDecompression = DecompressionMethods.None, MaxResponseHeadersLength = 16,
        };
        _http = new HttpClient(handler) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(20), MaxResponseContentBufferSize = MaxReplayBytes };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("Doroga");
    }

    /// <summary>A board's address as the player gave it: an absolute http or https address without a name and password
    /// in it, a query or a fragment; null with one sentence otherwise. The path ends with a slash (the interface is
    /// under it).</summary>
    public static Uri? ParseAddress(string text, out string? problem)
    {
        problem = null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || u.Host.Length == 0)
        {
            problem = $"the board's address {text} is not an http or https address.";
            return null;
        }
        if (u.UserInfo.Length > 0 || u.Query.Length > 0 || u.Fragment.Length > 0)
        {
            problem = "the board's address takes no name, password, query or fragment.";
            return null;
        }
        var path = u.AbsolutePath.EndsWith('/') ? u.AbsolutePath : u.AbsolutePath + "/";
        return new UriBuilder(u.Scheme, u.Host, u.Port, path).Uri;
    }

    HttpRequestMessage Request(HttpMethod method, string path, string? key, string? name = null)
    {
        var r = new HttpRequestMessage(method, new Uri(Address, path));
        if (key != null) r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        if (name != null) r.Headers.TryAddWithoutValidation("X-Doroga-Name", Uri.EscapeDataString(name));
        return r;
    }

    /// <summary>A token for the run starting now; null when the board cannot be reached or refuses.</summary>
    public async Task<string?> Token(string key, string name, CancellationToken ct = default)
    {
        try
        {
            using var r = await _http.SendAsync(Request(HttpMethod.Post, "api/tokens", key, name), ct).ConfigureAwait(false);
            if (r.StatusCode != HttpStatusCode.OK) return null;
            using var j = JsonDocument.Parse(await r.Content.ReadAsStringAsync(ct).ConfigureAwait(false));
            return j.RootElement.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        }
        catch (Exception e) when (Offline(e)) { return null; }
    }

    /// <summary>Sends a run's replay with its token. Taken: its entry; Refused: the board will never take it (its
    /// sentence says why); Later: the board could not be reached, is busy, or the run came too early — send it again.</summary>
    public async Task<SendAnswer> Send(byte[] replay, string key, string name, string token, CancellationToken ct = default)
    {
        try
        {
            var req = Request(HttpMethod.Post, "api/runs", key, name);
            req.Headers.TryAddWithoutValidation("X-Doroga-Token", token);
            // The board may refuse by the headers (its size cap) before the body goes.
            req.Headers.ExpectContinue = true;
            req.Content = new ByteArrayContent(replay);
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            using var r = await _http.SendAsync(req, ct).ConfigureAwait(false);
            var text = await r.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            var code = (int)r.StatusCode;
            if (code is 200 or 201)
            {
                using var j = JsonDocument.Parse(text);
                var e = j.RootElement;
                var day = Doroga.Core.DailyRoad.Parse(e.GetProperty("day").GetString() ?? "") ?? 0;
                return new SendAnswer(SendOutcome.Taken, e.GetProperty("id").GetString(), day, e.GetProperty("car").GetInt32(),
                    e.GetProperty("distance").GetInt32(), e.GetProperty("rank").GetInt64());
            }
            if (code is 425 or 429 or 408 || code >= 500 || code is >= 300 and < 400) return new SendAnswer(SendOutcome.Later, Why: Sentence(text, code));
            return new SendAnswer(SendOutcome.Refused, Why: Sentence(text, code));
        }
        catch (Exception e) when (Offline(e)) { return new SendAnswer(SendOutcome.Later, Why: "the board cannot be reached"); }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return new SendAnswer(SendOutcome.Later, Why: "the board's answer is not one this game reads");
        }
    }

    /// <summary>A day's board for a car: the top and, with the key, the player's neighbours; null when it cannot be had.</summary>
    public async Task<List<BoardRow>?> Board(int day, int car, string? key, int top = 10, CancellationToken ct = default)
    {
        try
        {
            var path = $"api/days/{Doroga.Core.DailyRoad.Text(day)}/cars/{car}?top={top}" + (key != null ? "&around=me" : "");
            using var r = await _http.SendAsync(Request(HttpMethod.Get, path, key), ct).ConfigureAwait(false);
            if (r.StatusCode != HttpStatusCode.OK) return null;
            var rows = JsonSerializer.Deserialize(await r.Content.ReadAsStringAsync(ct).ConfigureAwait(false), BoardJson.Default.ListBoardRow);
            return rows?.Where(x => x.Name != null && x.Id != null).ToList();
        }
        catch (Exception e) when (Offline(e) || e is JsonException) { return null; }
    }

    /// <summary>An entry's replay as the board keeps it; null when it cannot be had.</summary>
    public async Task<byte[]?> Replay(string id, CancellationToken ct = default)
    {
        try
        {
            using var r = await _http.SendAsync(Request(HttpMethod.Get, "api/runs/" + Uri.EscapeDataString(id) + "/replay", null), ct).ConfigureAwait(false);
            if (r.StatusCode != HttpStatusCode.OK) return null;
            return await r.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
        }
        catch (Exception e) when (Offline(e)) { return null; }
    }

    /// <summary>Asks the board to forget the player: true when it answered that it did.</summary>
    public async Task<bool> Forget(string key, CancellationToken ct = default)
    {
        try
        {
            using var r = await _http.SendAsync(Request(HttpMethod.Delete, "api/players/me", key), ct).ConfigureAwait(false);
            return r.StatusCode == HttpStatusCode.NoContent;
        }
        catch (Exception e) when (Offline(e)) { return false; }
    }

    static bool Offline(Exception e) => e is HttpRequestException or TaskCanceledException or IOException or OperationCanceledException;

    /// <summary>The board's sentence, or the status when it gave none.</summary>
    static string Sentence(string text, int code)
    {
        try
        {
            using var j = JsonDocument.Parse(text);
            if (j.RootElement.ValueKind == JsonValueKind.Object && j.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String)
                return $"{e.GetString()} ({code})";
        }
        catch (JsonException) { }
        return $"the board answered {code}";
    }

    public void Dispose() => _http.Dispose();
}
