// A small scene that shows every engine feature: parents carrying children, triggers, labels, images, sound, adverts.
using System.Numerics;

namespace Doroga.Platform;

/// <summary>The engine's own demo (--demo): a spinning wheel of boxes over a road, overlap counters, a button that
/// puts up the house card, a banner, Latin and Cyrillic text.</summary>
public static class DemoScene
{
    /// <summary>
    /// Each square carries the marks {a} and {b} for its two gradient colours, which Tinted fills
    /// in before the text is parsed. The viewBox is centred on 0,0, so the picture turns about its
    /// middle, and the drawn square is 56 wide to agree with the 56 by 56 triggers given in Build.
    /// </summary>
    const string Box = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='-30 -30 60 60'><defs><linearGradient id='g' x1='0' y1='0' x2='1' y2='1'>"
        + "<stop offset='0' stop-color='{a}'/><stop offset='1' stop-color='{b}'/></linearGradient></defs>"
        + "<rect x='-28' y='-28' width='56' height='56' rx='10' fill='url(#g)'/><rect x='-20' y='-24' width='40' height='10' rx='5' fill='#fff' opacity='0.35'/></svg>";
    const string Road = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='-240 -400 480 800'><rect x='-240' y='-400' width='480' height='800' fill='#5cae4f'/>"
        + "<rect x='-150' y='-400' width='300' height='800' fill='#60666e'/><rect x='-150' y='-400' width='8' height='800' fill='#eee'/>"
        + "<rect x='142' y='-400' width='8' height='800' fill='#eee'/><path d='M0 -400 V400' stroke='#ffd84a' stroke-width='6' stroke-dasharray='40 40'/></svg>";
    const string Button = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 200 60'><rect x='2' y='6' width='196' height='52' rx='26' fill='#a86a00'/>"
        + "<rect x='2' y='2' width='196' height='52' rx='26' fill='#ffb020'/></svg>";

    /// <summary>
    /// Turns its object by the rate times the engine's Dt. On the hub this carries the arms and
    /// boxes round too, since they are its descendants. The angle is never wrapped, so it keeps
    /// growing.
    /// </summary>
    sealed class Spin : IFrame
    {
        readonly Engine _e; readonly GameObject _o; readonly float _rate;
        public Spin(Engine e, GameObject o, float rate) { _e = e; _o = o; _rate = rate; }
        public void Frame() => _o.LocalRotation += _rate * _e.Dt;
    }

    sealed class Wander : IFrame
    {
        readonly Engine _e; readonly GameObject _o;
        public Wander(Engine e, GameObject o) { _e = e; _o = o; }
        public void Frame()
        {
            // The random step is taken per Frame call and is not scaled by Dt. Holding the pointer
            // adds 1 to each step, which makes the walk drift to the right.
            var x = _o.LocalX + _e.Random.Range(-3f, 3f) + (_e.Input.PointerHeld ? 1f : 0f);
            // Keeps the walk within 120 units either side of the middle: from 119, a step of +2.5
            // ends at 120.
            _o.LocalX = Math.Clamp(x, -120f, 120f);
        }
    }

    sealed class Counter : IOverlap, IFrame
    {
        /// <summary>
        /// _shown starts at -1, a value _hits cannot have at the beginning, so the first Frame
        /// writes the label even with 0 overlaps.
        /// </summary>
        readonly ScreenLabel _label; int _hits, _shown = -1;
        public int Hits => _hits;
        public Counter(ScreenLabel label) { _label = label; }
        public void Overlap(string other) => _hits++;
        public void Frame()
        {
            // Leaves before the text is joined, so a new string is made only when the count has
            // changed.
            if (_hits == _shown) return;
            _shown = _hits;
            _label.Text = "overlaps / касания: " + _hits;
        }
    }

    sealed class ShowAdvert : IRelease, IStart
    {
        readonly Engine _e; AdInterstitial? _ad;
        public ShowAdvert(Engine e) { _e = e; }
        public void Start()
        {
            _ad = _e.Ads.CreateInterstitial();
            _e.Ads.LoadInterstitial(_ad, AdKind.Automatic);
            _e.Ads.ShowBanner(_e.Ads.CreateBanner("demo"), BannerPosition.Bottom);
        }
        public void Release()
        {
            // _ad is null until Start has run, and the advert may still be loading; in both cases
            // a release does nothing.
            if (_ad != null && _e.Ads.IsInterstitialReady(_ad)) _e.Ads.ShowInterstitial(_ad);
        }
    }

    static Sprite Tinted(string name, string a, string b) => SvgSprite.FromSvg(name, Box.Replace("{a}", a).Replace("{b}", b));

    /// <summary>Builds the demo on the engine and starts it; returns every picture it uses.</summary>
    public static List<Sprite> Build(Engine e)
    {
        var sprites = new List<Sprite>();
        var s = e.Scene;
        var road = s.Create("Road");
        sprites.Add(road.AddSprite(SvgSprite.FromSvg("demo_road", Road)).Current!);
        var hub = s.Create("Hub");
        hub.LocalPosition = new Vector2(0, 60);
        hub.LocalScale = new Vector2(1.2f, 1.2f);
        hub.Order = 10;
        hub.Attach(new Spin(e, hub, 40));
        string[][] colours = { new[] { "#ff7a5c", "#c0261a" }, new[] { "#6cc3ff", "#1f6fb8" }, new[] { "#ffe066", "#d49a00" }, new[] { "#9be37a", "#3d8f2a" } };
        var label = s.Create("CounterLabel").AddLabel();
        label.Offset = new Vector2(0, 330);
        label.FontSize = 24;
        label.Outline = new Color4(0, 0, 0, 0.8f);
        var counter = new Counter(label);
        // Each arm sits at the hub's centre, turned by a further 60 degrees, and its box is 120
        // units out along the arm. That puts six boxes on a circle of radius 120 in hub units, or
        // 144 in the world after the hub's scale of 1.2.
        for (var i = 0; i < 6; i++)
        {
            var arm = s.Create("Arm" + (i + 1), hub);
            arm.LocalRotation = i * 60;
            var box = s.Create("Box" + (i + 1), arm);
            box.LocalPosition = new Vector2(0, 120);
            box.Order = 10;
            // Four colour pairs serve six boxes: boxes 4 and 5 take pairs 0 and 1 again, under
            // sprite names of their own.
            var c = colours[i % colours.Length];
            sprites.Add(box.AddSprite(Tinted("demo_box" + i, c[0], c[1])).Current!);
            box.AddTrigger(new Vector2(56, 56));
            // Only the first box carries the counter, so the label and the "overlaps" trace show
            // that box's overlaps, not the whole wheel's.
            if (i == 0) box.Attach(counter);
        }
        var wanderer = s.Create("Wanderer");
        wanderer.LocalPosition = new Vector2(0, -120);
        wanderer.Order = 8;
        sprites.Add(wanderer.AddSprite(Tinted("demo_wanderer", "#e0a0ff", "#8040c0")).Current!);
        wanderer.AddTrigger(new Vector2(56, 56));
        wanderer.Attach(new Wander(e, wanderer));
        e.Trace.Float("wanderX", () => wanderer.LocalX);
        e.Trace.Float("hubRotation", () => hub.LocalRotation);
        e.Trace.Int("overlaps", () => counter.Hits);
        e.Trace.Bool("advertShowing", () => e.Ads.InterstitialShowing);
        var gate = s.Create("Gate");
        gate.LocalPosition = new Vector2(0, 180);
        gate.LocalRotation = 20;
        gate.Order = 5;
        var gs = gate.AddSprite(Tinted("demo_gate", "#ffffff", "#9aa0a8"));
        // SizeScale enlarges the picture alone. The trigger ignores it, so its size is given below
        // already enlarged: the 60-unit viewBox times 1.4 is 84.
        gs.SizeScale = 1.4f;
        gs.Tint = new Color4(1, 1, 1, 0.6f);
        sprites.Add(gs.Current!);
        gate.AddTrigger(new Vector2(84, 84));

        var title = s.Create("Title").AddLabel();
        title.Text = "Engine demo\nДемо движка";
        title.FontSize = 30;
        title.Offset = new Vector2(0, -190);
        title.Color = new Color4(1, 1, 1);
        title.Outline = new Color4(0.1f, 0.1f, 0.15f, 1);
        var buttonObj = s.Create("AdButton");
        var button = buttonObj.AddImage(SvgSprite.FromSvg("demo_button", Button));
        sprites.Add(button.Picture!);
        button.Rect = new ScreenRect(-100, -300, 200, 60);
        button.Order = 10;
        buttonObj.Attach(new ShowAdvert(e));
        var bl = s.Create("AdButtonLabel").AddLabel();
        bl.Text = "ADVERT";
        bl.FontSize = 24;
        bl.Offset = new Vector2(0, -268);
        bl.Color = new Color4(1, 1, 1);
        // One above the button's 10, so the caption is drawn over the button.
        bl.Order = 11;
        // Comes last, when every object, handler and trace is in place.
        s.Start();
        return sprites;
    }
}
