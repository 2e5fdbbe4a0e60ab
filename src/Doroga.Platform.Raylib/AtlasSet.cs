// Every atlas of the game: pictures grouped by when they are needed, drawn in the background at the scale the window
// shows them, uploaded a slice per frame and swapped in whole. A larger window starts the same work again at its scale
// and keeps drawing the old atlases until the new ones are up.
using System.Collections.Concurrent;
using System.Diagnostics;
using Raylib_cs;

namespace Doroga.Platform.Desktop;

/// <summary>Where a picture is drawn from: a texture (an atlas page) and its pixel rectangle there. Kept in
/// Sprite.BackendData; an atlas swap changes it in place.</summary>
sealed class AtlasSlot
{
    public Texture2D Texture;
    public Rectangle Src;
    /// <summary>Smaller copies of the picture, each half the one before (or null), and their pages: a large atlas's
    /// copies may be on another page than the picture.</summary>
    public Rectangle[]? Smaller;
    public Texture2D[]? SmallerPages;
    /// <summary>A tiled picture's pieces (null for a picture in one place): Src is then the picture's own size at 0, 0.</summary>
    public Piece[]? Pieces;
    /// <summary>The picture's copy in another atlas (null for none): drawn instead where that atlas's page is the one
    /// bound, so the frame needs no switch for it.</summary>
    public AtlasSlot? Also;

    /// <summary>A part of a tiled picture: where on which page, and its place in the picture in pixels.</summary>
    public struct Piece
    {
        public Texture2D Texture;
        public Rectangle Src;
        public int X, Y;
    }

    /// <summary>The copy to draw at a width of render pixels: the smallest still at least that wide, and its page.</summary>
    public Rectangle For(float width, out Texture2D page)
    {
        var at = Src;
        page = Texture;
        if (Smaller == null || width >= at.Width * 0.75f) return at;
        for (var k = 0; k < Smaller.Length; k++)
        {
            if (Smaller[k].Width < width) break;
            at = Smaller[k];
            page = SmallerPages![k];
        }
        return at;
    }
}

/// <summary>Makes, uploads and swaps the atlases. Every method but the constructor's worker runs on the GL thread.</summary>
sealed class AtlasSet
{
    /// <summary>Largest page side (every desktop GL 3.3 implementation takes it).</summary>
    public const int MaxSide = 4096;
    /// <summary>Time spent uploading per frame once the first screen is up, in slices of about a megabyte.</summary>
    public const double UploadMilliseconds = 3;
    /// <summary>Scales are rounded up to this step, so a window dragged wider does not redraw every picture at each pixel.</summary>
    public const float ScaleStep = 0.25f;
    /// <summary>A wanted scale must hold this long before the pictures are drawn again for it.</summary>
    const double SettleSeconds = 0.3;
    /// <summary>Glyph height of the labels' font at scale 1, and the smallest share of it a label is drawn at.</summary>
    public const int GlyphSizeAtOne = 72;
    const float GlyphMinScale = 0.15f;
    /// <summary>The emblem's size in the text atlas at scale 1 (the house card shows it about this large).</summary>
    const int EmblemSize = 256;

    sealed class Group
    {
        public string Name = "";
        /// <summary>The atlas's pictures: its own, then the copies of other atlases' pictures it holds.</summary>
        public readonly List<Sprite> Sprites = new();
        public readonly HashSet<Sprite> Copies = new();
        public bool Text, First, Tiled;
        /// <summary>Pixels at scale 1, for the progress share.</summary>
        public long Weight;
        /// <summary>The textures drawn from now, and the scale they were made at (0: nothing yet).</summary>
        public readonly TextureList Live = new();
        public float LiveScale;
        public IntPtr LiveGlyphs, LiveRecs;
    }

    readonly List<Group> _groups = new();
    readonly Dictionary<string, Group> _byName = new(StringComparer.Ordinal);
    readonly string? _cacheDir;
    readonly Task<LabelFont.Source> _fontSource;
    readonly Sprite? _emblem;
    readonly ConcurrentQueue<AtlasPages> _made = new();
    readonly LabelFont _font;
    CancellationTokenSource? _cancel;
    Action? _beforeRest;
    Task? _restAfter;
    readonly Task _arranged;
    Task _build = Task.CompletedTask;
    float _target, _wanted;
    long _wantedSince;
    // The atlas being uploaded: its page, the next row, and the textures made so far.
    AtlasPages? _uploading;
    int _page, _level, _row;
    readonly TextureList _fresh = new();
    readonly List<AtlasPages> _waiting = new();
    long _readyWeight, _totalWeight;

    /// <summary>The emblem's slot (drawn on the house card and the banner), once the text atlas is up.</summary>
    public AtlasSlot? Emblem => _emblem?.BackendData as AtlasSlot;
    /// <summary>Done when the first screen's atlases are made.</summary>
    public Task FirstScreenMade => _firstMade.Task;
    /// <summary>Done when the first set of atlases is made and up (or the work was called off).</summary>
    public Task AllMade => _allMade.Task;
    readonly TaskCompletionSource _allMade = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource _firstMade = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>The share of the pictures ready to draw.</summary>
    public float Progress => _totalWeight == 0 ? 1f : (float)_readyWeight / _totalWeight;
    /// <summary>Start-up figures: when the first screen's atlases were made (ms since the set was made), how many
    /// came from the cache, and the bytes uploaded so far.</summary>
    public double FirstScreenMadeMs { get; private set; }
    public int FromCache, Drawn, Rebuilds;
    public long UploadedBytes { get; private set; }
    readonly Stopwatch _clock = Stopwatch.StartNew();
    int _firstPending;

    /// <summary>Groups the pictures and starts making them at once, at the scale the window will open with. Between the
    /// first screen's atlases and the others, once restAfter is done, beforeRest runs (the host makes the sounds there,
    /// so their samples and the atlases' pixels are not held at the same time).</summary>
    public AtlasSet(Task<List<Sprite>> sprites, HostOptions o, LabelFont font, float scale, Action? beforeRest = null, Task? restAfter = null)
    {
        _beforeRest = beforeRest;
        _restAfter = restAfter;
        _cacheDir = o.CacheDir;
        _font = font;
        _fontSource = Task.Run(LabelFont.Source.Find);
        if (o.Identity.IconSvg != null) _emblem = SvgSprite.FromSvg("emblem", o.Identity.IconSvg);
        _target = _wanted = Quantize(scale);
        var order = o.AtlasOrder;
        var text = o.TextAtlas;
        var first = o.FirstScreenAtlases;
        var tiled = o.TiledAtlases;
        _arranged = Task.Run(async () =>
        {
            var list = await sprites.ConfigureAwait(false);
            lock (_groups) Arrange(list, order, text, first, tiled);
        });
        var scale0 = _target;
        _build = Task.Run(async () =>
        {
            try
            {
                await _arranged.ConfigureAwait(false);
                await Make(scale0, CancellationToken.None).ConfigureAwait(false);
            }
            finally { _allMade.TrySetResult(); }
        });
    }

    /// <summary>A scale rounded up to the step, and never below half.</summary>
    public static float Quantize(float scale) => MathF.Max(0.5f, MathF.Ceiling(scale / ScaleStep - 1e-4f) * ScaleStep);

    void Arrange(List<Sprite> sprites, IReadOnlyList<string> order, string text, int first, IReadOnlyList<string> tiled)
    {
        foreach (var name in order) GroupOf(name);
        foreach (var name in tiled) GroupOf(name).Tiled = true;
        var textGroup = GroupOf(text);
        textGroup.Text = true;
        foreach (var s in sprites) GroupOf(s.Atlas).Sprites.Add(s);
        foreach (var s in sprites)
            if (s.AlsoIn is { } also && also != s.Atlas && GroupOf(also).Copies.Add(s)) GroupOf(also).Sprites.Add(s);
        // The first screen's atlases, and the text atlas with them (labels are on every screen).
        for (var i = 0; i < _groups.Count; i++) _groups[i].First = i < Math.Max(1, first);
        textGroup.First = true;
        foreach (var g in _groups)
        {
            foreach (var s in g.Sprites) g.Weight += (long)MathF.Ceiling(s.Width * s.MaxScale) * (long)MathF.Ceiling(s.Height * s.MaxScale);
            if (g.Text) g.Weight += 350L * 50 * 60;
            _totalWeight += g.Weight;
            if (g.First) Interlocked.Increment(ref _firstPending);
        }
    }

    Group GroupOf(string name)
    {
        if (_byName.TryGetValue(name, out var g)) return g;
        g = new Group { Name = name };
        _byName.Add(name, g);
        _groups.Add(g);
        return g;
    }

    /// <summary>Adds pictures the scene shows that no atlas has (a scene that was not in the catalogue); they are made
    /// in an atlas of their own, with the first screen's. Call before the first frame.</summary>
    public void AddStrays(IEnumerable<Sprite> shown)
    {
        _arranged.Wait();
        var strays = new List<Sprite>();
        foreach (var s in shown)
            if (s.BackendData == null && !strays.Contains(s) && !Known(s)) strays.Add(s);
        if (strays.Count == 0) return;
        Group g;
        lock (_groups)
        {
            g = GroupOf("\u0001strays");
            g.First = true;
            Interlocked.Increment(ref _firstPending);
            foreach (var s in strays) { g.Sprites.Add(s); g.Weight += (long)MathF.Ceiling(s.Width) * (long)MathF.Ceiling(s.Height); }
            _totalWeight += g.Weight;
        }
        var scale = _target;
        var before = _build;
        _build = Task.WhenAll(before, Task.Run(() => { MakeGroup(g, scale, CancellationToken.None); }));
    }

    bool Known(Sprite s)
    {
        lock (_groups)
            foreach (var g in _groups) if (g.Sprites.Contains(s)) return true;
        return false;
    }

    /// <summary>Makes every group at a scale: the first screen's together, then the others one by one.</summary>
    async Task Make(float scale, CancellationToken cancel, int threads = -1)
    {
        Group[] groups;
        lock (_groups) groups = _groups.ToArray();
        var first = new List<Task>();
        foreach (var g in groups) if (g.First) first.Add(Task.Run(() => { MakeGroup(g, scale, cancel, threads); }, cancel));
        try { await Task.WhenAll(first).ConfigureAwait(false); }
        catch (OperationCanceledException) { return; }
        finally { _firstMade.TrySetResult(); }
        if (FirstScreenMadeMs == 0) FirstScreenMadeMs = _clock.Elapsed.TotalMilliseconds;
        if (Interlocked.Exchange(ref _restAfter, null) is { } gate)
        {
            try { await gate.WaitAsync(cancel).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
        Interlocked.Exchange(ref _beforeRest, null)?.Invoke();
        // The others one at a time: each waits until the one before is up and written, so no more than one atlas's
        // pixels are held beside the textures.
        foreach (var g in groups)
        {
            if (g.First) continue;
            if (cancel.IsCancellationRequested) return;
            try
            {
                // threads is -1 only for the start-up's making; atlases made again for another window name theirs.
                var startUp = threads == -1;
                var made = MakeGroup(g, scale, cancel, startUp ? RestThreads : threads, upload: false);
                await made.Written.ConfigureAwait(false);
                var drawn = !made.FromCache;
                // A freshly drawn atlas goes up from the file it was just written to, unpacked strip by strip as the
                // cached ones are, so its whole pixels are not held beside its texture (on a first start the largest
                // atlas would otherwise stand in memory three times: pixels, packed file, texture).
                if (drawn && _cacheDir != null)
                {
                    var back = MakeAtlas(g.Name, g.Sprites, g.Text ? new TextParts(_emblem, _fontSource.Result) : null, scale, _cacheDir, cancel,
                        stream: true, threads, cachedOnly: true, tiled: g.Tiled);
                    if (back.FromCache) { made.Pages.Release(); made = back; }
                }
                // Drawing leaves the SVGs' parse trees on the heap and the drawing threads' freed blocks in the C
                // heap: at start-up given back before the texture comes in beside them, not once all are up (atlases
                // made again while playing are given back once all are up, so play sees one collection, not three).
                if (drawn && startUp) RaylibHost.ReleaseStartUpMemory();
                _made.Enqueue(made.Pages);
                await made.Pages.Uploaded.Task.WaitAsync(cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>One atlas at one scale for the GL thread: read back from the cache, or drawn (and written to it).</summary>
    Made MakeGroup(Group g, float scale, CancellationToken cancel, int threads = -1, bool upload = true, bool readCache = true)
    {
        try
        {
            // After the first screen, an atlas from the cache is unpacked while it is uploaded, not into a whole copy first.
            var made = MakeAtlas(g.Name, g.Sprites, g.Text ? new TextParts(_emblem, _fontSource.Result) : null, scale, _cacheDir, cancel,
                stream: !g.First, threads, readCache: readCache, tiled: g.Tiled);
            if (made.FromCache) Interlocked.Increment(ref FromCache); else Interlocked.Increment(ref Drawn);
            if (upload) _made.Enqueue(made.Pages);
            return made;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Nothing waits for ever on pictures that cannot be made: the host ends with this sentence.
            Interlocked.CompareExchange(ref _failure, $"the pictures ({(g.Name.Length > 0 && g.Name[0] >= ' ' ? g.Name : "other")}) could not be made: {e.Message}", null);
            throw;
        }
    }

    string? _failure;
    /// <summary>The slots of pictures' copies in a second atlas (GL thread).</summary>
    readonly Dictionary<Sprite, AtlasSlot> _copies = new();

    /// <summary>Set when an atlas could not be made at all (not from the cache, nor drawn): the host ends the game
    /// with it, where the screen would otherwise wait for those pictures for ever.</summary>
    public string? Failure => Volatile.Read(ref _failure);

    /// <summary>An atlas from the cache whose upload failed: its textures and pages go, its file is deleted with one
    /// line, and its pictures are drawn again.</summary>
    void DropUpload(AtlasPages p, Exception e)
    {
        foreach (var t in _fresh) Rlgl.UnloadTexture(t.Id);
        _fresh.Clear();
        _uploading = null;
        p.Strips?.Abandon();
        p.Uploaded.TrySetResult();
        p.Release();
        AtlasCache.Refuse(p.CacheFile!, "its upload failed: " + e.Message);
        var g = _byName[p.Group];
        var scale = p.Scale;
        var token = _cancel?.Token ?? CancellationToken.None;
        var before = _build;
        _build = Task.WhenAll(before, Task.Run(() => { MakeGroup(g, scale, token, BackgroundThreads, readCache: false); }, token));
    }

    /// <summary>What the text atlas carries besides its pictures: the emblem and the labels' font.</summary>
    public sealed record TextParts(Sprite? Emblem, LabelFont.Source Font);

    /// <summary>What MakeAtlas gives: the pages (one hold on them is the caller's, to Release when uploaded), whether
    /// they came from the cache, and the cache write under way (done at once when there is none).</summary>
    public readonly record struct Made(AtlasPages Pages, bool FromCache, Task Written);

    /// <summary>One atlas at one scale, CPU work only: read back from the cache, or drawn and then written to it on a
    /// worker. The text atlas's glyphs, emblem and white patch are packed first, so they share its first page (a font
    /// has one texture, and the banner's shapes, emblem and text then need no switch). With tiled (an atlas without mip
    /// levels), its large pictures without smaller copies are stored as tiles (see <see cref="AtlasTiles"/>).</summary>
    public static unsafe Made MakeAtlas(string name, IReadOnlyList<Sprite> sprites, TextParts? text, float scale, string? cacheDir,
        CancellationToken cancel, bool stream = false, int threads = -1, bool cachedOnly = false, bool readCache = true, bool tiled = false)
    {
        var items = new List<AtlasItem>();
        var minScale = 1f;
        foreach (var s in sprites)
        {
            var drawn = MathF.Max(s.MaxScale, 1e-3f);
            var (w, h) = SizeAt(s.Width * drawn, s.Height * drawn, scale);
            items.Add(new SpriteItem(s, w, h));
            minScale = MathF.Min(minScale, s.MinScale / drawn);
        }
        // Only the text atlas has mip levels (for its glyphs). Elsewhere a picture drawn far below its size has smaller
        // copies beside it, each half the one before, drawn from Skia at that size: no chain for the whole page, and
        // every page goes up in slices.
        if (text == null)
        {
            minScale = 1f;
            foreach (var s in sprites)
            {
                var (w, h) = SizeAt(s.Width * MathF.Max(s.MaxScale, 1e-3f), s.Height * MathF.Max(s.MaxScale, 1e-3f), scale);
                for (var k = 1; k <= Smaller(s); k++) items.Add(new SpriteItem(s, Math.Max(1, (w + (1 << k) - 1) >> k), Math.Max(1, (h + (1 << k) - 1) >> k)));
            }
        }
        var glyphSize = 0;
        var fontIdentity = "";
        var head = 0;
        if (text != null)
        {
            if (text.Emblem != null)
            {
                var side = Math.Max(16, (int)MathF.Ceiling(EmblemSize * scale));
                items.Add(new SpriteItem(text.Emblem, side, side));
                head++;
            }
            items.Add(new WhiteItem());
            head++;
            glyphSize = Math.Clamp((int)MathF.Ceiling(GlyphSizeAtOne * scale), 32, 160);
            fontIdentity = text.Font.Identity + "|" + glyphSize + "|" + LabelFont.CodepointsKey;
            minScale = MathF.Min(minScale, text.Font.Font != null ? GlyphMinScale : 0.125f);
        }
        var levels = AtlasPlan.LevelsFor(minScale);
        // The pictures stored as tiles: large ones of an atlas without mip levels, drawn at one size.
        var tiledAt = new List<int>();
        if (tiled && levels == 1)
            for (var i = 0; i < sprites.Count; i++)
                if (Smaller(sprites[i]) == 0 && !sprites[i].KeepWhole && AtlasTiles.Wants(items[i].W, items[i].H)) tiledAt.Add(i);
        var key = cacheDir != null ? AtlasCache.Key(name, scale, levels, fontIdentity + (tiledAt.Count > 0 ? "|tiles " + AtlasTiles.Side + ":" + string.Join(",", tiledAt) : ""), items) : null;
        var file = key != null ? AtlasCache.FileFor(cacheDir!, name, key) : null;
        var itemSizes = new (int W, int H)[items.Count];
        for (var i = 0; i < items.Count; i++) itemSizes[i] = (items[i].W, items[i].H);
        var tiledSizes = new (int W, int H)[tiledAt.Count];
        for (var t = 0; t < tiledAt.Count; t++) { tiledSizes[t] = itemSizes[tiledAt[t]]; itemSizes[tiledAt[t]] = (0, 0); }
        if (file != null && readCache)
        {
            var shape = new AtlasShape
            {
                Levels = levels, Items = itemSizes, Head = head, GlyphSize = glyphSize, Tiled = tiledSizes,
                Codepoints = text?.Font.Font != null ? LabelFont.Source.Characters : Array.Empty<int>(),
            };
            var cached = AtlasCache.Read(file, name, scale, key!, shape, 1, stream, out var why);
            if (cached != null)
            {
                AtlasCache.Touch(file);
                return new Made(cached, true, Task.CompletedTask);
            }
            if (why != null) AtlasCache.Refuse(file, why);
        }
        // Only what the cache holds was asked for.
        if (cachedOnly) return default;
        cancel.ThrowIfCancellationRequested();
        var holders = key != null ? 2 : 1;
        var glyphs = text?.Font.Rasterize(glyphSize);
        // A font whose glyphs could not be made gives raylib's own font this time; that atlas is not kept.
        if (text?.Font.Font != null && glyphs == null) { key = null; holders = 1; }
        AtlasPages? pages = null;
        TileCutter? cutter = null;
        try
        {
            // Tiled pictures are drawn first, a few at a time, and cut into their distinct squares in order.
            AtlasTiles? tiles = null;
            var runItems = new List<AtlasItem>();
            var tilesOk = true;
            if (tiledAt.Count > 0)
            {
                cutter = new TileCutter();
                var batch = Math.Max(1, threads > 0 ? threads : Environment.ProcessorCount);
                for (var b0 = 0; b0 < tiledAt.Count; b0 += batch)
                {
                    cancel.ThrowIfCancellationRequested();
                    var n = Math.Min(batch, tiledAt.Count - b0);
                    var drawn = new IntPtr[n];
                    try
                    {
                        var failed = 0;
                        Parallel.For(0, n, new ParallelOptions { MaxDegreeOfParallelism = batch, CancellationToken = cancel }, j =>
                        {
                            var it = items[tiledAt[b0 + j]];
                            drawn[j] = (IntPtr)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)((long)it.W * it.H * 4));
                            if (!it.Paint(drawn[j], it.W * 4)) Interlocked.Exchange(ref failed, 1);
                        });
                        if (failed != 0) tilesOk = false;
                        for (var j = 0; j < n; j++) { var it = items[tiledAt[b0 + j]]; cutter.Add((byte*)drawn[j], it.W, it.H); }
                    }
                    finally
                    {
                        foreach (var d in drawn) if (d != IntPtr.Zero) System.Runtime.InteropServices.NativeMemory.Free((void*)d);
                    }
                }
                tiles = cutter.Table();
                runItems = cutter.Runs(tiles);
            }
            var runSizes = new (int W, int H)[runItems.Count];
            for (var i = 0; i < runSizes.Length; i++) runSizes[i] = (runItems[i].W - 2, runItems[i].H - 2);
            var metrics = Array.Empty<GlyphMetric>();
            var glyphItems = new List<AtlasItem>();
            if (glyphs != null)
            {
                metrics = new GlyphMetric[glyphs.Count];
                for (var i = 0; i < glyphs.Count; i++)
                {
                    var gi = glyphs[i];
                    metrics[i] = new GlyphMetric(gi.Value, gi.OffsetX, gi.OffsetY, gi.AdvanceX);
                    glyphItems.Add(new GlyphItem((byte*)gi.Image.Data, Math.Max(1, gi.Image.Width), Math.Max(1, gi.Image.Height)));
                }
            }
            var glyphSizes = new (int W, int H)[glyphItems.Count];
            for (var i = 0; i < glyphSizes.Length; i++) glyphSizes[i] = (glyphItems[i].W, glyphItems[i].H);
            var storedItems = new List<AtlasItem>(items.Count + glyphItems.Count + runItems.Count);
            storedItems.AddRange(items);
            foreach (var t in tiledAt) storedItems[t] = TiledItem.Instance;
            storedItems.AddRange(glyphItems);
            storedItems.AddRange(runItems);
            pages = new AtlasPages(name, scale, PlanFor(itemSizes, head, glyphSizes, levels, runSizes), holders)
                { Glyphs = metrics, GlyphSize = glyphSize, FirstGlyph = items.Count, Tiles = tiles };
            // A picture that failed to draw (magenta) is not kept.
            pages.Threads = threads;
            if ((!pages.Paint(storedItems, cancel) || !tilesOk) && key != null) { key = null; pages.Release(); }
            if (key == null) return new Made(pages, false, Task.CompletedTask);
            var done = pages;
            var k = key;
            return new Made(pages, false, Task.Run(() => { try { AtlasCache.Write(cacheDir!, name, k, done); } finally { done.Release(); } }));
        }
        catch (OperationCanceledException)
        {
            if (pages != null) { pages.Release(); if (holders == 2) pages.Release(); }
            throw;
        }
        finally
        {
            glyphs?.Dispose();
            cutter?.Dispose();
        }
    }

    /// <summary>Where the pictures go, in stored order (the items, then the glyphs, then the tiles' runs): the glyphs,
    /// emblem and white patch (the items' last head) packed first, so they share the first page, then the rest. A run
    /// (given without its border) is packed with its pixel of border, which it brings.</summary>
    public static AtlasPlan PlanFor((int W, int H)[] items, int head, (int W, int H)[] glyphs, int levels, IReadOnlyList<(int W, int H)>? runs = null)
    {
        runs ??= Array.Empty<(int, int)>();
        var own = items.Length - head;
        var bordered = items.Length + glyphs.Length;
        var packed = new (int W, int H)[bordered + runs.Count];
        for (var i = 0; i < runs.Count; i++) packed[bordered + i] = (runs[i].W + 2, runs[i].H + 2);
        glyphs.CopyTo(packed, 0);
        for (var i = 0; i < head; i++) packed[glyphs.Length + i] = items[own + i];
        var firstPhase = glyphs.Length + head;
        for (var i = 0; i < own; i++) packed[firstPhase + i] = items[i];
        var plan = AtlasPlan.Make(packed, levels, MaxSide, firstPhase, bordered);
        var stored = new AtlasPlan.Place[packed.Length];
        for (var i = 0; i < own; i++) stored[i] = plan.Places[firstPhase + i];
        for (var i = 0; i < head; i++) stored[own + i] = plan.Places[glyphs.Length + i];
        for (var i = 0; i < glyphs.Length; i++) stored[items.Length + i] = plan.Places[i];
        for (var i = 0; i < runs.Count; i++) stored[bordered + i] = plan.Places[bordered + i];
        return AtlasPlan.FromStored(levels, plan.Pages, stored, bordered);
    }

    /// <summary>How many smaller copies a picture gets: enough halvings to reach the smallest share it is drawn at.</summary>
    public static int Smaller(Sprite s) => AtlasPlan.LevelsFor(s.MinScale / MathF.Max(s.MaxScale, 1e-3f)) - 1;

    /// <summary>A picture's pixel size at a scale, at least one pixel and at most a page.</summary>
    public static (int W, int H) SizeAt(float width, float height, float scale)
    {
        var w = Math.Max(1f, width * scale);
        var h = Math.Max(1f, height * scale);
        var k = MathF.Min(1f, (MaxSide - 64) / MathF.Max(w, h));
        return (Math.Max(1, (int)MathF.Ceiling(w * k - 1e-3f)), Math.Max(1, (int)MathF.Ceiling(h * k - 1e-3f)));
    }

    /// <summary>Whether every atlas the first screen needs is up.</summary>
    public bool FirstScreenReady => _arranged.IsCompleted && Volatile.Read(ref _firstPending) == 0;

    /// <summary>Takes what the workers made: uploads a slice (everything when urgent) and swaps in atlases that are
    /// fully up. Returns true while there is more to do.</summary>
    public bool Poll(bool urgent)
    {
        try { return PollSlice(urgent); }
        catch (Exception e) when (_uploading is { CacheFile: not null } p)
        {
            DropUpload(p, e);
            return true;
        }
    }

    unsafe bool PollSlice(bool urgent)
    {
        // Pictures that could not be made are a fault to stop at, not pictures to wait for.
        if (_build.IsFaulted) throw new InvalidOperationException("the atlases could not be made", _build.Exception!.GetBaseException());
        var until = urgent ? long.MaxValue : Stopwatch.GetTimestamp() + (long)(UploadMilliseconds * Stopwatch.Frequency / 1000);
        while (Stopwatch.GetTimestamp() < until)
        {
            if (_uploading == null)
            {
                while (_made.TryDequeue(out var made)) _waiting.Add(made);
                // The first screen's atlases go first, whole; the others wait for the first frame and then come a slice
                // at a time.
                var next = -1;
                for (var i = 0; i < _waiting.Count && next < 0; i++) if (_byName[_waiting[i].Group].First) next = i;
                if (next < 0 && !urgent && _waiting.Count > 0) next = 0;
                if (next < 0) break;
                _uploading = _waiting[next];
                _waiting.RemoveAt(next);
                _page = 0; _level = 0; _row = 0;
                _fresh.Clear();
            }
            var p = _uploading;
            var (w, h) = p.Plan.Pages[_page];
            if (p.Strips != null)
            {
                // Strips as the worker unpacks them, in order, page after page.
                if (_fresh.Count <= _page)
                {
                    if (!TryNewTexture(w, h, 1, null, urgent, out var made)) break;
                    _fresh.Add(made);
                }
                if (!p.Strips.TryNext(out var page, out var row, out var rows, out var strip)) break;
                Rlgl.UpdateTexture(_fresh[^1].Id, 0, row, w, rows, PixelFormat.UncompressedR8G8B8A8, (void*)strip);
                p.Strips.Done(strip);
                UploadedBytes += (long)rows * w * 4;
                _row = row + rows;
                if (_row < h) continue;
                Finish(_fresh[^1], false);
                _page++; _level = 0; _row = 0;
                if (_page < p.Plan.Pages.Count) continue;
                Publish(p);
                _uploading = null;
                continue;
            }
            var mipped = p.Plan.Levels > 1;
            var levels = mipped ? AtlasPages.ChainLevels(w, h) : 1;
            if (_level == 0 && _row == 0)
            {
                if (mipped && (urgent || !GlLevels.Available))
                {
                    // Before the first frame (or where a later level cannot be written on its own) a mipped page goes
                    // up whole.
                    if (!TryNewTexture(w, h, levels, (void*)p.Pixels[_page], urgent, out var whole)) break;
                    _fresh.Add(whole);
                    UploadedBytes += AtlasPages.ChainBytes(w, h, true);
                    _level = levels;
                }
                else
                {
                    // Storage for every level now, the pixels a slice at a time.
                    if (!TryNewTexture(w, h, levels, null, urgent, out var storage)) break;
                    _fresh.Add(storage);
                }
            }
            if (_level < levels)
            {
                var lw = Math.Max(1, w >> _level); var lh = Math.Max(1, h >> _level);
                var offset = AtlasPages.LevelOffset(w, h, _level);
                // Slices of about a megabyte: the frame's time is checked between them.
                var rows = urgent ? lh - _row : (int)Math.Clamp((1L << 20) / (lw * 4L), 1, lh - _row);
                var src = (byte*)p.Pixels[_page] + offset + (long)_row * lw * 4;
                var tex = _fresh[^1];
                if (_level == 0) Rlgl.UpdateTexture(tex.Id, 0, _row, lw, rows, PixelFormat.UncompressedR8G8B8A8, src);
                else GlLevels.Update(tex.Id, _level, _row, lw, rows, src);
                _row += rows;
                UploadedBytes += (long)rows * lw * 4;
                if (_row < lh) continue;
                _level++; _row = 0;
                if (_level < levels) continue;
            }
            Finish(_fresh[^1], mipped);
            _page++; _level = 0; _row = 0;
            if (_page < p.Plan.Pages.Count) continue;
            Publish(p);
            _uploading = null;
        }
        if (urgent) Warm?.Taken();
        var busy = _uploading != null || _waiting.Count > 0 || !_made.IsEmpty || !_build.IsCompleted;
        if (!busy) Warm?.Drop();
        return busy;
    }

    /// <summary>Under a software driver, memory made ready for the next page's texture (see <see cref="WarmHeap"/>).</summary>
    public WarmHeap? Warm { get; set; }

    /// <summary>What the driver takes for a page's texture: a mipped page is made twice over (the first level alone,
    /// then the chain).</summary>
    static long DriverBytes(int w, int h, bool mipped) => AtlasPages.ChainBytes(w, h, mipped) * (mipped ? 2 : 1);

    /// <summary>While the window opens, under a software driver: warms the memory for the first screen's pages, if
    /// they are made already (a cached start), so that the first frame does not wait for it.</summary>
    public void WarmFirstScreen()
    {
        if (Warm == null || !_firstMade.Task.IsCompleted) return;
        long bytes = 0;
        foreach (var made in _made)
        {
            if (!_byName.TryGetValue(made.Group, out var g) || !g.First) continue;
            foreach (var (w, h) in made.Plan.Pages) bytes += DriverBytes(w, h, made.Plan.Levels > 1);
        }
        if (bytes > 0) Warm.Ready(bytes);
    }

    /// <summary>Makes a page's texture (its pixels too when given); false while its memory is still being made ready,
    /// which only a page after the first frame waits for. The first screen's pages use what WarmFirstScreen made
    /// ready, all of them: the heap keeps it until their upload is over.</summary>
    unsafe bool TryNewTexture(int w, int h, int levels, void* pixels, bool urgent, out Texture2D t)
    {
        t = default;
        var warm = Warm;
        if (warm != null && urgent) warm.Give();
        else if (warm != null)
        {
            if (!warm.Ready(DriverBytes(w, h, levels > 1))) return false;
            warm.Give();
        }
        try
        {
            t = new Texture2D
            {
                Id = Rlgl.LoadTexture(pixels, w, h, PixelFormat.UncompressedR8G8B8A8, levels), Width = w, Height = h, Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }
        finally { if (!urgent) warm?.Taken(); }
        return true;
    }

    static void Finish(Texture2D t, bool mipped)
    {
        Raylib.SetTextureFilter(t, mipped ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
    }

    /// <summary>Points every picture of the atlas at its new place and lets the old textures go.</summary>
    unsafe void Publish(AtlasPages p)
    {
        var g = _byName[p.Group];
        var take = g.LiveScale == 0 || p.Scale == _target;
        p.Uploaded.TrySetResult();
        if (!take)
        {
            foreach (var t in _fresh) Rlgl.UnloadTexture(t.Id);
            p.Release();
            return;
        }
        // An array and a span, not the list's interface: that is code over the places the runtime would compile here, on
        // the way to the first frame.
        var places = p.Plan.Places as AtlasPlan.Place[] ?? p.Plan.Places.ToArray();
        var i = 0;
        var tiled = 0;
        var runPlaces = new ReadOnlySpan<AtlasPlan.Place>(places, p.FirstGlyph + p.Glyphs.Length, places.Length - p.FirstGlyph - p.Glyphs.Length);
        foreach (var s in g.Sprites)
        {
            var at = places[i++];
            if (p.Tiles != null && at == default)
            {
                // A tiled picture: drawn in its pieces, Src its own size.
                var cut = p.Tiles.Pieces(tiled, runPlaces);
                var pieces = new AtlasSlot.Piece[cut.Length];
                for (var k = 0; k < cut.Length; k++)
                    pieces[k] = new AtlasSlot.Piece { Texture = _fresh[cut[k].Page], Src = new Rectangle(cut[k].SrcX, cut[k].SrcY, cut[k].W, cut[k].H), X = cut[k].X, Y = cut[k].Y };
                var (tw, th) = p.Tiles.Pictures[tiled++];
                var slot = SlotFor(s);
                slot.Texture = pieces[0].Texture;
                slot.Src = new Rectangle(0, 0, tw, th);
                slot.Pieces = pieces;
            }
            else Place(s, at);
        }
        if (!g.Text)
            foreach (var s in g.Sprites)
            {
                var n = Smaller(s);
                if (n == 0) continue;
                var slot = g.Copies.Contains(s) ? _copies[s] : (AtlasSlot)s.BackendData!;
                slot.Smaller = new Rectangle[n];
                slot.SmallerPages = new Texture2D[n];
                for (var k = 0; k < n; k++) { var at = places[i++]; slot.Smaller[k] = new Rectangle(at.X, at.Y, at.W, at.H); slot.SmallerPages[k] = _fresh[at.Page]; }
            }
        if (g.Text)
        {
            if (_emblem != null) Place(_emblem, places[i++]);
            var white = places[i++];
            var page = _fresh[white.Page];
            Raylib.SetShapesTexture(page, new Rectangle(white.X + 1, white.Y + 1, white.W - 2, white.H - 2));
            var (glyphs, recs) = _font.Use(p, _fresh);
            if (g.LiveGlyphs != IntPtr.Zero) { System.Runtime.InteropServices.NativeMemory.Free((void*)g.LiveGlyphs); System.Runtime.InteropServices.NativeMemory.Free((void*)g.LiveRecs); }
            g.LiveGlyphs = glyphs; g.LiveRecs = recs;
        }
        foreach (var t in g.Live) Rlgl.UnloadTexture(t.Id);
        g.Live.Clear();
        g.Live.AddRange(_fresh);
        _fresh.Clear();
        if (g.LiveScale == 0)
        {
            _readyWeight += g.Weight;
            if (g.First) Interlocked.Decrement(ref _firstPending);
        }
        g.LiveScale = p.Scale;
        p.Release();

        void Place(Sprite s, AtlasPlan.Place at)
        {
            var slot = SlotFor(s);
            slot.Texture = _fresh[at.Page];
            slot.Src = new Rectangle(at.X, at.Y, at.W, at.H);
            slot.Pieces = null;
        }

        // A picture's own slot, or its copy's (kept aside until its own is up, then hung on it).
        AtlasSlot SlotFor(Sprite s)
        {
            if (g.Copies.Contains(s))
            {
                if (!_copies.TryGetValue(s, out var copy)) _copies[s] = copy = new AtlasSlot();
                if (s.BackendData is AtlasSlot own) own.Also = copy;
                return copy;
            }
            var slot = s.BackendData as AtlasSlot ?? new AtlasSlot();
            if (_copies.TryGetValue(s, out var made)) slot.Also = made;
            s.BackendData = slot;
            return slot;
        }
    }

    /// <summary>Asks for pictures sharp at this many render pixels per world unit. When the window has grown past the
    /// atlases' scale (or shrunk to less than half of it) and stays so, they are made again at the new scale in the
    /// background; the old ones are drawn until the new ones are up.</summary>
    public void Want(float pixelsPerUnit)
    {
        var want = Quantize(pixelsPerUnit);
        var now = Stopwatch.GetTimestamp();
        if (want != _wanted) { _wanted = want; _wantedSince = now; return; }
        if (want == _target || (want < _target && want > _target * 0.5f)) return;
        if ((now - _wantedSince) < SettleSeconds * Stopwatch.Frequency) return;
        Rebuild(want);
    }

    /// <summary>Starts making every atlas again at a scale, after the work under way is called off. (A method of its own:
    /// its closure must not be made on every call of Want.)</summary>
    void Rebuild(float want)
    {
        Rebuilds++;
        _cancel?.Cancel();
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        _target = want;
        var previous = _build;
        _build = Task.Run(async () =>
        {
            try { await previous.ConfigureAwait(false); } catch (OperationCanceledException) { }
            await Make(want, token, BackgroundThreads).ConfigureAwait(false);
        });
    }

    /// <summary>Threads that draw the atlases after the first screen's: a few, since the player is reading that screen
    /// meanwhile, and each drawing thread holds a picture's surface and parse tree (with every core at it, a first start
    /// took tens of megabytes more at its peak).</summary>
    static int RestThreads => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>Threads that make atlases again while the game runs: a few, so the game's own thread, the GL driver's
    /// (a software one draws on every core) and the collector's pauses are not crowded out.</summary>
    static int BackgroundThreads => Math.Clamp(Environment.ProcessorCount / 4, 1, 3);

    /// <summary>The scale the atlases are being made at.</summary>
    public float Scale => _target;

    /// <summary>Texture bytes of the atlases drawn from.</summary>
    public long LiveBytes
    {
        get
        {
            long n = 0;
            foreach (var g in _groups)
                foreach (var t in g.Live) n += AtlasPages.ChainBytes(t.Width, t.Height, t.Mipmaps > 1);
            return n;
        }
    }

    /// <summary>Each atlas drawn from: its pages' sizes and texture bytes, for --timing.</summary>
    public string Describe()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var g in _groups)
        {
            if (g.Live.Count == 0) continue;
            if (sb.Length > 0) sb.Append("; ");
            sb.Append(g.Name.Length == 0 || g.Name[0] < ' ' ? "other" : g.Name).Append(' ');
            long bytes = 0;
            for (var i = 0; i < g.Live.Count; i++)
            {
                var t = g.Live[i];
                sb.Append(i > 0 ? " + " : "").Append(t.Width).Append('×').Append(t.Height).Append(t.Mipmaps > 1 ? " mipped" : "");
                bytes += AtlasPages.ChainBytes(t.Width, t.Height, t.Mipmaps > 1);
            }
            sb.Append(" (").Append((bytes / 1e6).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)).Append(" MB)");
        }
        return sb.ToString();
    }

    public int PageCount
    {
        get
        {
            var n = 0;
            foreach (var g in _groups) n += g.Live.Count;
            return n;
        }
    }

    /// <summary>Stops the workers and frees the textures (the window is closing).</summary>
    public void Close()
    {
        _cancel?.Cancel();
        foreach (var g in _groups)
        {
            foreach (var t in g.Live) Rlgl.UnloadTexture(t.Id);
            g.Live.Clear();
        }
        Warm?.Dispose();
    }
}

/// <summary>Textures in order, as a list holds them. Not a List of them: the framework's code over raylib's type is not
/// compiled ahead of time with the game, so the runtime would compile it as the first screen's atlases go up.</summary>
sealed class TextureList
{
    Texture2D[] _items = new Texture2D[4];

    public int Count { get; private set; }

    public Texture2D this[int i] => (uint)i < (uint)Count ? _items[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public void Add(Texture2D t)
    {
        if (Count == _items.Length)
        {
            var more = new Texture2D[_items.Length * 2];
            Array.Copy(_items, more, Count);
            _items = more;
        }
        _items[Count++] = t;
    }

    public void AddRange(TextureList other)
    {
        for (var i = 0; i < other.Count; i++) Add(other[i]);
    }

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public Enumerator GetEnumerator() => new(this);

    public struct Enumerator(TextureList list)
    {
        int _i = -1;
        public readonly Texture2D Current => list._items[_i];
        public bool MoveNext() => ++_i < list.Count;
    }
}
