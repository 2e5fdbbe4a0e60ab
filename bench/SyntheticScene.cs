// A scene of the game's size: 300 objects, 150 triggers, 200 sprites, 20 labels, with scripts like the game's.
// At scale K it is K such tiles side by side in a near-square grid: K times the area and the objects, the same density.
using System.Numerics;
using Doroga.Platform;

namespace Doroga.Bench;

/// <summary>Builds the synthetic scene on an engine. Nothing in its steady steps allocates.</summary>
static class SyntheticScene
{
    public const int Objects = 300, Triggers = 150, Sprites = 200, Labels = 20;

    static readonly string[] Numbers = MakeNumbers();
    static string[] MakeNumbers()
    {
        var a = new string[1000];
        for (var i = 0; i < a.Length; i++) a[i] = "Score " + i;
        return a;
    }

    /// <summary>One tile's size in world units; tiles of a larger scene sit side by side.</summary>
    public const float TileW = 480, TileH = 900;

    sealed class Mover : IFrame
    {
        readonly Engine _e; readonly GameObject _o; readonly float _speed, _spin;
        readonly Vector2 _tile;
        public Mover(Engine e, GameObject o, float speed, float spin, Vector2 tile) { _e = e; _o = o; _speed = speed; _spin = spin; _tile = tile; }
        public void Frame()
        {
            var y = _o.LocalY - _speed * _e.Dt;
            if (y < _tile.Y - 450) { y += 900; _o.LocalX = _tile.X + _e.Random.Range(-220f, 220f); }
            _o.LocalY = y;
            _o.LocalRotation += _spin * _e.Dt;
        }
    }

    sealed class Bumper : IOverlap
    {
        public int Hits;
        public void Overlap(string other) { if (other.Length > 0) Hits++; }
    }

    sealed class Counter : IFrame
    {
        readonly ScreenLabel _l; readonly Bumper _b; int _shown = -1;
        public Counter(ScreenLabel l, Bumper b) { _l = l; _b = b; }
        public void Frame()
        {
            var n = _b.Hits % 1000;
            if (n == _shown) return;
            _shown = n;
            _l.Text = Numbers[n];
        }
    }

    static Sprite Box(int i)
    {
        var hue = i * 37 % 360;
        var svg = $"<svg xmlns='http://www.w3.org/2000/svg' viewBox='-24 -32 48 64'><defs><linearGradient id='g' x1='0' y1='0' x2='1' y2='1'>"
            + $"<stop offset='0' stop-color='hsl({hue},80%,65%)'/><stop offset='1' stop-color='hsl({hue},70%,35%)'/></linearGradient></defs>"
            + "<rect x='-22' y='-30' width='44' height='60' rx='9' fill='url(#g)'/><rect x='-15' y='-22' width='30' height='12' rx='4' fill='#223'/></svg>";
        return SvgSprite.FromSvg("box" + i, svg);
    }

    /// <summary>The centre of tile t of a scene of `scale` tiles: columns ≈ √scale, rows as many as needed.</summary>
    public static Vector2 Tile(int t, int scale)
    {
        var cols = Math.Max(1, (int)MathF.Round(MathF.Sqrt(scale)));
        return new Vector2(t % cols * TileW, t / cols * TileH);
    }

    /// <summary>Builds and starts the scene of `scale` tiles; returns the distinct pictures it uses.</summary>
    public static List<Sprite> Build(Engine e, int scale = 1)
    {
        var pictures = new List<Sprite>();
        for (var i = 0; i < 16; i++) pictures.Add(Box(i));
        var bumpers = new List<Bumper>();
        for (var t = 0; t < scale; t++) BuildTile(e, pictures, bumpers, t, Tile(t, scale));
        e.Scene.Start();
        return pictures;
    }

    static void BuildTile(Engine e, List<Sprite> pictures, List<Bumper> bumpers, int t, Vector2 at)
    {
        var s = e.Scene;
        var first = bumpers.Count;
        var made = 0;
        var tag = t == 0 ? "" : "_" + t;
        // 100 parents with one child each carry 200 sprites; the parents have triggers.
        for (var i = 0; i < 100; i++)
        {
            var p = s.Create("Group" + i + tag);
            p.LocalPosition = at + new Vector2(-200 + (i % 10) * 44, -400 + (i / 10) * 90);
            p.Order = i % 7;
            p.AddSprite(pictures[i % 16]);
            p.Attach(new Mover(e, p, 60 + i % 13 * 10, i % 5 * 12, at));
            var c = s.Create("Child" + i + tag, p);
            c.LocalPosition = new Vector2(18, 26);
            c.LocalScale = new Vector2(0.6f, 0.6f);
            c.Order = 8;
            c.AddSprite(pictures[(i + 5) % 16]);
            p.AddTrigger(new Vector2(40, 56));
            if (i % 2 == 0) bumpers.Add(p.Attach(new Bumper()));
            made += 2;
        }
        // 80 sprite-less movers, 50 of them sensors with triggers; then the labels.
        for (var i = 0; i < 80; i++)
        {
            var o = s.Create("Sensor" + i + tag);
            o.LocalPosition = at + new Vector2(-220 + i % 8 * 60, -380 + i / 8 * 80);
            if (i < 50) { o.AddTrigger(new Vector2(30, 30)); o.Attach(new Bumper()); }
            o.Attach(new Mover(e, o, 30 + i % 7 * 5, 0, at));
            made++;
        }
        for (var i = 0; i < Labels; i++)
        {
            var o = s.Create("Label" + i + tag);
            var l = o.AddLabel();
            l.FontSize = 18 + i % 3 * 4;
            l.Offset = new Vector2(-160 + i % 4 * 110, 360 - i / 4 * 40);
            l.Text = Numbers[0];
            o.Attach(new Counter(l, bumpers[first + i % (bumpers.Count - first)]));
            made++;
        }
        while (made < Objects) { s.Create("Spare" + made + tag); made++; }
    }
}
