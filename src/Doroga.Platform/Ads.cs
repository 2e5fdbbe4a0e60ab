// The advert service the game calls, and its local stand-in: a house card and a thin banner, no network.
namespace Doroga.Platform;

/// <summary>How an interstitial is loaded.</summary>
public enum AdKind { Automatic }

/// <summary>Handle of an interstitial advert.</summary>
public sealed class AdInterstitial
{
    internal double ReadyAt = double.PositiveInfinity;
    internal bool Loading;
    internal bool Shown;
    public int Id { get; internal set; }
}

/// <summary>Handle of a banner.</summary>
public sealed class AdBanner
{
    public int Id { get; internal init; }
    public string Tag { get; internal init; } = "";
    internal bool Visible;
    internal BannerPosition Position;
}

/// <summary>The advertising service's calls as the game makes them.</summary>
public interface IAdService
{
    void SetTestMode(bool on);
    AdInterstitial CreateInterstitial();
    void LoadInterstitial(AdInterstitial ad, AdKind kind);
    bool IsInterstitialReady(AdInterstitial ad);
    void ShowInterstitial(AdInterstitial ad);
    AdBanner CreateBanner(string tag);
    void ShowBanner(AdBanner banner, BannerPosition position);
    void HideBanner(AdBanner banner);
    void RecordConsent(string consentType, bool granted, long timestampMs);

    /// <summary>The full-screen card is up; while it is, the game receives no input at all.</summary>
    bool InterstitialShowing { get; }
    /// <summary>Closes the full-screen card (a click on it, or a confirm or back key).</summary>
    void CloseInterstitial();
    /// <summary>The banner on screen, if any, and where it stands.</summary>
    AdBanner? VisibleBanner { get; }
    BannerPosition BannerPosition { get; }
}

/// <summary>The local stand-in. Every call is logged in order; consents are appended as JSON lines. The desktop has no
/// advert network, so by default every request finds nothing to show: an interstitial never becomes ready and a banner
/// shows nothing. With HouseAdverts on, an interstitial becomes ready LoadSeconds after loading by the game clock,
/// showing it puts up a full-screen house card until closed, and a banner stands where it is shown.</summary>
public sealed class LocalAdService : IAdService
{
    readonly Func<double> _clock;
    int _next;
    /// <summary>Show the house card and the banner (for showing and testing the advert flow); off, nothing is shown.</summary>
    public bool HouseAdverts { get; set; }
    /// <summary>Seconds from load to ready.</summary>
    public double LoadSeconds { get; set; } = 2.0;
    /// <summary>Consent file (one JSON object per line); null keeps consents in memory only.</summary>
    public string? ConsentFile { get; set; }
    /// <summary>Every call made, in order, e.g. "CreateBanner my_banner", while KeepCalls is on.</summary>
    public List<string> Calls { get; } = new();
    /// <summary>Keep the calls in Calls (tests read them); a game that runs for hours does not.</summary>
    public bool KeepCalls { get; set; } = true;
    /// <summary>Consents received: (type, granted, timestamp).</summary>
    public List<(string Type, bool Granted, long Timestamp)> Consents { get; } = new();
    public bool TestMode { get; private set; } = true;
    /// <summary>The house card is up; while it is, the game receives no input at all.</summary>
    public bool InterstitialShowing { get; private set; }
    /// <summary>The banner on screen, if any.</summary>
    public AdBanner? VisibleBanner { get; private set; }
    public BannerPosition BannerPosition { get; private set; }

    /// <summary>Height of the banner strip on the 800-pixel-high design screen; it scales with the screen height.
    /// The game keeps its top and bottom readouts clear of this strip.</summary>
    public const int BannerHeightDesign = 40;

    /// <summary>The banner's height in pixels on a screen this many pixels high.</summary>
    public static float BannerHeight(float screenHeight) => BannerHeightDesign * screenHeight / 800f;

    public LocalAdService(Func<double> clock) { _clock = clock; }

    public void SetTestMode(bool on) { TestMode = on; if (KeepCalls) Calls.Add("SetTestMode " + (on ? "on" : "off")); }

    public AdInterstitial CreateInterstitial()
    {
        if (KeepCalls) Calls.Add("CreateInterstitial");
        // A shown advert is spent: its handle serves the next one, so asking for adverts while playing allocates nothing.
        var ad = _spent ?? new AdInterstitial();
        _spent = null;
        ad.Id = ++_next;
        ad.ReadyAt = double.PositiveInfinity;
        ad.Loading = ad.Shown = false;
        return ad;
    }

    AdInterstitial? _spent;

    public void LoadInterstitial(AdInterstitial ad, AdKind kind)
    {
        if (KeepCalls) Calls.Add("LoadInterstitial " + kind);
        ad.Loading = true;
        ad.ReadyAt = _clock() + LoadSeconds;
    }

    public bool IsInterstitialReady(AdInterstitial ad)
    {
        if (KeepCalls) Calls.Add("IsInterstitialReady");
        return HouseAdverts && ad.Loading && !ad.Shown && _clock() >= ad.ReadyAt;
    }

    public void ShowInterstitial(AdInterstitial ad)
    {
        if (KeepCalls) Calls.Add("ShowInterstitial");
        if (!HouseAdverts || ad.Shown || !(ad.Loading && _clock() >= ad.ReadyAt)) return;
        ad.Shown = true;
        InterstitialShowing = true;
        _spent = ad;
    }

    /// <summary>Closes the house card (its close control, any click on it, or Enter, Space, Escape, Backspace, gamepad A/B).</summary>
    public void CloseInterstitial() => InterstitialShowing = false;

    public AdBanner CreateBanner(string tag)
    {
        if (KeepCalls) Calls.Add("CreateBanner " + tag);
        return new AdBanner { Id = ++_next, Tag = tag };
    }

    public void ShowBanner(AdBanner banner, BannerPosition position)
    {
        if (KeepCalls) Calls.Add("ShowBanner " + position);
        // Nothing to show: the banner keeps its place, empty, and covers nothing.
        if (!HouseAdverts) return;
        banner.Visible = true;
        banner.Position = position;
        VisibleBanner = banner;
        BannerPosition = position;
    }

    public void HideBanner(AdBanner banner)
    {
        if (KeepCalls) Calls.Add("HideBanner");
        banner.Visible = false;
        if (VisibleBanner == banner) VisibleBanner = null;
    }

    public void RecordConsent(string consentType, bool granted, long timestampMs)
    {
        Calls.Add($"RecordConsent {consentType} {(granted ? "yes" : "no")} {timestampMs}");
        Consents.Add((consentType, granted, timestampMs));
        if (ConsentFile == null) return;
        if (_consentWriter == null || _consentWriter.Path != ConsentFile) _consentWriter = new LineAppender(ConsentFile, "advert consent");
        var line = System.Text.Json.JsonSerializer.Serialize(new ConsentLine(consentType, granted, timestampMs), ConsentJson.Default.ConsentLine);
        _consentWriter.Append(line + "\n");
    }

    LineAppender? _consentWriter;

    /// <summary>Waits until every consent so far is in the file (or has failed); the program calls it before it ends.</summary>
    public bool Flush(int timeoutMs = 10000) => _consentWriter?.Flush(timeoutMs) ?? true;
}

/// <summary>Appends lines to a file on a thread of its own, so a slow disk or a file that is not a regular one never
/// stops the game. Only a regular file (or a new one) is appended to; anything else is refused with one line.</summary>
sealed class LineAppender
{
    readonly string _what;
    readonly Queue<string> _lines = new();
    readonly object _gate = new();
    bool _busy, _complained;

    public string Path { get; }
    /// <summary>Lines that reached the file, and lines that could not be written.</summary>
    public int Written, Lost;

    public LineAppender(string path, string what)
    {
        Path = path;
        _what = what;
        new Thread(Loop) { IsBackground = true, Name = what }.Start();
    }

    public void Append(string line)
    {
        lock (_gate)
        {
            _lines.Enqueue(line);
            Monitor.PulseAll(_gate);
        }
    }

    public bool Flush(int timeoutMs)
    {
        var until = Environment.TickCount64 + timeoutMs;
        lock (_gate)
        {
            while (_lines.Count > 0 || _busy)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)left);
            }
            return true;
        }
    }

    void Loop()
    {
        var batch = new List<string>();
        while (true)
        {
            lock (_gate)
            {
                while (_lines.Count == 0) Monitor.Wait(_gate);
                while (_lines.Count > 0) batch.Add(_lines.Dequeue());
                _busy = true;
            }
            var ok = Write(batch);
            lock (_gate)
            {
                if (ok) Written += batch.Count; else Lost += batch.Count;
                _busy = false;
                Monitor.PulseAll(_gate);
            }
            batch.Clear();
        }
    }

    bool Write(List<string> batch)
    {
        string reason;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var f = SafeFile.OpenAppend(Path, out reason);
            if (f != null)
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(string.Concat(batch));
                f.Write(bytes, 0, bytes.Length);
                f.Flush(flushToDisk: true);
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reason = e.Message; }
        if (!_complained)
        {
            _complained = true;
            Log.Line($"could not record the {_what} in {Path} ({reason}); it is kept for this run only");
        }
        return false;
    }
}

/// <summary>An advert service that shows nothing and records nothing (while a replay is watched, the replay's run asks
/// for adverts and consents that are not the player's).</summary>
public sealed class SilentAdService : IAdService
{
    public void SetTestMode(bool on) { }
    public AdInterstitial CreateInterstitial() => new();
    public void LoadInterstitial(AdInterstitial ad, AdKind kind) { }
    public bool IsInterstitialReady(AdInterstitial ad) => false;
    public void ShowInterstitial(AdInterstitial ad) { }
    public AdBanner CreateBanner(string tag) => new() { Tag = tag };
    public void ShowBanner(AdBanner banner, BannerPosition position) { }
    public void HideBanner(AdBanner banner) { }
    public void RecordConsent(string consentType, bool granted, long timestampMs) { }
    public bool InterstitialShowing => false;
    public void CloseInterstitial() { }
    public AdBanner? VisibleBanner => null;
    public BannerPosition BannerPosition => BannerPosition.Bottom;
}
