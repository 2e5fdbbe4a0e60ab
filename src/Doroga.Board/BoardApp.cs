// The board's web interface: tokens at a run's start, runs at its end, the day's boards and the replays behind them.
using System.Security.Cryptography;
using Doroga.Core;
using Microsoft.AspNetCore.Http.Features;

namespace Doroga.Board;

/// <summary>
/// Builds the board's web application and answers its requests. Build prepares the store, the
/// verifying pool and the rate limits, then Map attaches the handlers, which share those objects. A
/// run goes through the cheap checks first (address, type, size, key, rate, name, token present),
/// then its body is read and looked at, then the store is asked about duplicates and the token, and
/// only then is the replay played. The first check to fail ends the request with a status and a
/// sentence. The run is stored, and a name sent with it set, only after the replay has verified.
/// </summary>
public static class BoardApp
{
    public const string ReplayType = "application/octet-stream";

    /// <summary>The board's web application, its schema made or brought up to date, its workers starting.</summary>
    public static async Task<WebApplication> Build(BoardOptions o, string[] hostArgs)
    {
        var builder = WebApplication.CreateSlimBuilder(hostArgs);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // The server's own cap on every request body. ReadBody sets it again for its request
            // and also counts the bytes itself.
            k.Limits.MaxRequestBodySize = o.MaxReplayBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 << 10;
            // Bodies being read are held in memory until they are looked at: so many at once, no more.
            k.Limits.MaxConcurrentConnections = 2000;
            // A sender slower than 1024 bytes a second, after 5 seconds of grace, is cut off, so
            // slow uploads cannot hold the limited connections open.
            k.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(1024, TimeSpan.FromSeconds(5));
            k.AddServerHeader = false;
        });
        var store = new BoardStore(o);
        // Awaited before any endpoint exists, so no request meets an old schema, and a failed
        // migration stops the start.
        await store.Migrate().ConfigureAwait(false);
        var pool = new VerifyPool(o);
        // Not awaited: Build returns while the pool is still warming up.
        _ = Task.Run(pool.Warm);
        builder.Services.AddSingleton(o);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(pool);
        builder.Services.AddSingleton(new RateLimits(o.Clock));
        var app = builder.Build();
        // The container does not dispose instances handed to it ready-made, so the pool is
        // disposed here, once the application has stopped and its requests are over.
        app.Lifetime.ApplicationStopped.Register(pool.Dispose);
        Map(app, o, store, pool, app.Services.GetRequiredService<RateLimits>());
        return app;
    }

    static IResult Error(int status, string sentence) => Results.Json(new ErrorAnswer(sentence), statusCode: status);

    static void Map(WebApplication app, BoardOptions o, BoardStore store, VerifyPool pool, RateLimits limits)
    {
        var api = app.MapGroup("/api");
        // Unlike the other endpoints, this one takes nothing from the address's share of requests.
        api.MapGet("/health", () => Results.Json(new Health("ok", store.Kind)));

        // A token at a run's start: the run it comes back with must have been driven after it was given.
        api.MapPost("/tokens", async Task<IResult> (HttpContext http) =>
        {
            if (Address(http, o, limits) is { } slow) return slow;
            var key = PlayerKeys.From(http.Request.Headers.Authorization);
            if (key == null) return Error(401, "A player key is needed: Authorization: Bearer KEY.");
            var keyHash = PlayerKeys.Hash(key);
            // The prefixes "t:", "r:" and "a:" keep the counts for tokens, runs and addresses
            // apart within the one RateLimits. The share is taken before the name is checked, so a
            // refused name uses up a try too.
            if (!limits.Take("t:" + keyHash, o.TokensPerMinute, out var retry)) return TooMany(http, retry);
            var name = PlayerNames.Check(http.Request.Headers["X-Doroga-Name"], out var problem);
            if (name == null) return Error(400, problem!);
            var now = o.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            await store.SetPlayer(keyHash, name, now);
            var token = PlayerKeys.NewSecret();
            // Only the token's hash is stored; the token itself leaves in the answer and cannot be
            // read back later.
            await store.AddToken(PlayerKeys.Hash(token), keyHash, now);
            // True for one request in 200 on average, and that request waits for the cleaning to
            // finish.
            if (RandomNumberGenerator.GetInt32(200) == 0)
            {
                // Now and then: old tokens go, and the days no longer taken keep only each player's best runs.
                await store.DropTokensBefore(now - (long)o.TokenLife.TotalMilliseconds * 2);
                // The day passed is yesterday, not today, because yesterday's road may still be
                // taken during the grace.
                await store.DropPassedRuns(DailyRoad.DayOf(o.Clock.GetUtcNow().AddDays(-1)));
            }
            return Results.Json(new TokenAnswer(token));
        });

        api.MapPost("/runs", async Task<IResult> (HttpContext http) =>
        {
            if (Address(http, o, limits) is { } slow) return slow;
            var type = http.Request.ContentType;
            // A missing content type is accepted, and matching only the start lets parameters
            // follow the type.
            if (type != null && !type.StartsWith(ReplayType, StringComparison.OrdinalIgnoreCase))
                return Error(415, $"A run is sent as the replay file itself ({ReplayType}).");
            // Without a Content-Length the comparison with null is false and the request goes on;
            // ReadBody then finds an overlong body by counting.
            if (http.Request.ContentLength > o.MaxReplayBytes) return Error(413, $"A replay is at most {o.MaxReplayBytes} bytes.");
            var key = PlayerKeys.From(http.Request.Headers.Authorization);
            if (key == null) return Error(401, "A player key is needed: Authorization: Bearer KEY.");
            var keyHash = PlayerKeys.Hash(key);
            if (!limits.Take("r:" + keyHash, o.RunsPerMinute, out var retry)) return TooMany(http, retry);
            // A name sent with the run is the player's from now on; without one the player keeps theirs.
            var sentName = http.Request.Headers["X-Doroga-Name"].ToString();
            string? name = null;
            if (sentName.Length > 0)
            {
                name = PlayerNames.Check(sentName, out var nameProblem);
                if (name == null) return Error(400, nameProblem!);
            }
            var token = http.Request.Headers["X-Doroga-Token"].ToString();
            if (token.Length == 0) return Error(422, "The run's token is missing (X-Doroga-Token, asked for at the run's start).");

            var body = await ReadBody(http, o.MaxReplayBytes);
            if (body == null) return Error(413, $"A replay is at most {o.MaxReplayBytes} bytes.");
            var (verdict, problem, header) = Intake.Look(body, o);
            if (verdict == IntakeVerdict.NotReplay) return Error(400, problem!);
            if (verdict == IntakeVerdict.Refused) return Error(422, problem!);

            // The same run sent again (the answer was lost on the way) is the entry it made; it counts once.
            var runHash = Convert.ToHexStringLower(SHA256.HashData(body.AsSpan(Replay.ReplayHeader.Size)));
            var same = await store.RunByHash(runHash);
            // This must come before the day and token checks: the first sending used up the token,
            // so an honest repeat would otherwise be refused as a used token or a passed day.
            if (same != null) return await Same(same, keyHash, store);

            // Read once, after the upload, and used for the day, the token's age and the
            // submission time, so a long wait for verification cannot make a run late.
            var now = o.Clock.GetUtcNow();
            if (!DayTaken(header!.Day, now, o.Grace)) return Error(422, $"This board takes today's road and, for an hour past midnight UTC, yesterday's; not the road of {DailyRoad.Text(header.Day)}.");
            var tokenHash = PlayerKeys.Hash(token);
            // An early refusal before the costly replay. Two requests with one token can both pass
            // here; AddRun settles which of them gets it.
            var (state, issued) = await store.FindToken(tokenHash, keyHash, now.ToUnixTimeMilliseconds(), (long)o.TokenLife.TotalMilliseconds);
            switch (state)
            {
                case TokenState.Unknown: return Error(422, "The run's token is not one this board gave this player.");
                case TokenState.Used: return Error(409, "The run's token was used by another run.");
                case TokenState.Expired: return Error(422, "The run's token has expired.");
            }
            // The least time in milliseconds between token and arrival, at 60 steps a second. With
            // 3600 steps and an EarlyShare of 0.1 it is 60 s less a tenth, 54000 ms.
            var played = header.Steps / 60.0 * 1000 * (1 - o.EarlyShare);
            if (now.ToUnixTimeMilliseconds() - issued < played)
                return Error(425, "The run arrived sooner after its token than it takes to drive.");

            // Cancelled when the client goes away. The step count passed is the header's claim;
            // what is stored below comes from the played run.
            var (status, run) = await pool.VerifyAsync(body, header.Steps, http.RequestAborted);
            switch (status)
            {
                case VerifyStatus.Busy:
                    // Nothing has been stored at this point, so the same run and token can be sent
                    // again.
                    http.Response.Headers.RetryAfter = "5";
                    return Error(503, "The board is busy; send the run again in a moment.");
                case VerifyStatus.OverBudget: return Error(422, "The replay takes longer to play than this board gives a run.");
                case VerifyStatus.Failed: return Error(422, "The replay could not be played.");
            }
            if (!run!.Verified) return Error(422, "The run does not verify: " + run.Error);
            // Checked again because the first check used the day the header claims, and this one
            // uses the day the replay was really played on.
            if (!DayTaken(run.Day, now, o.Grace)) return Error(422, "This board does not take that day's road.");

            // Whole metres with the remainder dropped: a distance of 1499 gives 99. The board
            // ranks and shows metres, while AddRun also gets the undivided distance.
            var metres = run.Distance / 15;
            var stored = new StoredRun(PlayerKeys.NewId(), keyHash, run.Day, run.Car, metres, now.ToUnixTimeMilliseconds());
            // A null name, when none was sent, leaves the player's present one.
            await store.SetPlayer(keyHash, name, stored.Submitted);
            if (!await store.AddRun(tokenHash, keyHash, stored, run.Distance, run.Steps, run.Simulation, runHash, body))
            {
                // AddRun refuses when another request got in first during verification. If the run
                // is now found by its hash, it was the same run and gets the repeat's answer; if
                // not, the token went to a different run.
                same = await store.RunByHash(runHash);
                return same != null ? await Same(same, keyHash, store) : Error(409, "The run's token was used by another run.");
            }
            var rank = await store.RankOf(run.Day, run.Car, metres, keyHash);
            return Results.Json(new RunAnswer(stored.Id, DailyRoad.Text(run.Day), run.Car, metres, rank), statusCode: 201);
        });

        api.MapGet("/days/{day}/cars/{car:int}", async Task<IResult> (HttpContext http, string day, int car, int? top, string? around) =>
        {
            if (Address(http, o, limits) is { } slow) return slow;
            var d = DailyRoad.Parse(day);
            if (d == null) return Error(400, "A day is written YYYY-MM-DD.");
            if (car < 1 || car > 4) return Error(404, "Cars are numbered 1 to 4.");
            // Ten entries when top is not given; -5 becomes 0, and anything above MaxTop becomes
            // MaxTop.
            var n = Math.Clamp(top ?? 10, 0, o.MaxTop);
            string? me = null;
            if (around == "me")
            {
                var key = PlayerKeys.From(http.Request.Headers.Authorization);
                if (key == null) return Error(401, "around=me needs the player key: Authorization: Bearer KEY.");
                me = PlayerKeys.Hash(key);
            }
            else if (around != null) return Error(400, "around takes only \"me\".");
            var list = await store.Board(d.Value, car, n, me);
            // The mark is true or null, never false, so the JSON leaves it out of other players'
            // entries and out of boards asked for without around=me.
            return Results.Json(list.Select(e => new EntryAnswer(e.Rank, e.Name, e.Distance, e.Id, e.At.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture), me != null && e.Mine ? true : null)).ToArray());
        });

        api.MapGet("/runs/{id}/replay", async Task<IResult> (HttpContext http, string id) =>
        {
            if (Address(http, o, limits) is { } slow) return slow;
            // An overlong id gets the same answer as an unknown one, without asking the store.
            if (id.Length > 32) return Error(404, "No run of that id.");
            var bytes = await store.Replay(id);
            return bytes == null ? Error(404, "No run of that id.") : Results.Bytes(bytes, ReplayType, id + ".replay");
        });

        api.MapDelete("/players/me", async Task<IResult> (HttpContext http) =>
        {
            if (Address(http, o, limits) is { } slow) return slow;
            var key = PlayerKeys.From(http.Request.Headers.Authorization);
            if (key == null) return Error(401, "A player key is needed: Authorization: Bearer KEY.");
            await store.Forget(PlayerKeys.Hash(key));
            // The answer is the same whether or not the board knew the player.
            return Results.NoContent();
        });
    }

    /// <summary>
    /// Answers a run that is already stored. Its own player gets the first entry's id and distance
    /// with the rank as it stands now, and status 200 where a new run gets 201; another player gets
    /// a 409.
    /// </summary>
    static async Task<IResult> Same(StoredRun same, string keyHash, BoardStore store)
    {
        if (same.KeyHash != keyHash) return Error(409, "That run is on the board already, sent by another player.");
        var rank = await store.RankOf(same.Day, same.Car, same.Metres, keyHash);
        return Results.Json(new RunAnswer(same.Id, DailyRoad.Text(same.Day), same.Car, same.Metres, rank), statusCode: 200);
    }

    /// <summary>Today's road by UTC, and yesterday's for the grace after midnight.</summary>
    internal static bool DayTaken(int day, DateTimeOffset now, TimeSpan grace) =>
        day == DailyRoad.DayOf(now) || (now.UtcDateTime.TimeOfDay < grace && day == DailyRoad.DayOf(now.AddDays(-1)));

    /// <summary>The address's share of requests; a 429 answer when it is spent.</summary>
    static IResult? Address(HttpContext http, BoardOptions o, RateLimits limits)
    {
        // Connections without an address share one count under "unknown".
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        return limits.Take("a:" + address, o.PerAddressPerMinute, out var retry) ? null : TooMany(http, retry);
    }

    static IResult TooMany(HttpContext http, int retry)
    {
        http.Response.Headers.RetryAfter = retry.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Error(429, "Too many requests; try again in a minute.");
    }

    /// <summary>The body, or null when it passes the cap (whatever its Content-Length said).</summary>
    static async Task<byte[]?> ReadBody(HttpContext http, int cap)
    {
        var f = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit can no longer be changed once reading has begun; the count in the loop holds
        // either way.
        if (f is { IsReadOnly: false }) f.MaxRequestBodySize = cap;
        var ms = new MemoryStream();
        var buf = new byte[1 << 16];
        try
        {
            int n;
            while ((n = await http.Request.Body.ReadAsync(buf, http.RequestAborted)) > 0)
            {
                // Checked before writing, so the buffer never grows past the cap; a body of
                // exactly cap bytes passes.
                if (ms.Length + n > cap) return null;
                ms.Write(buf, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413) { return null; }
        return ms.ToArray();
    }
}

/// <summary>
/// The property names of these answer records become the JSON field names in camel case, so
/// renaming one changes what clients read.
/// </summary>
public sealed record ErrorAnswer(string Error);
public sealed record Health(string Status, string Database);
public sealed record TokenAnswer(string Token);
/// <summary>
/// Distance is in whole metres, not the replay's own units.
/// </summary>
public sealed record RunAnswer(string Id, string Day, int Car, int Distance, long Rank);
/// <param name="Me">true on the asking player's own entry (around=me); left out otherwise.</param>
public sealed record EntryAnswer(long Rank, string Name, int Distance, string Id, string At,
    [property: System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)] bool? Me);
