// Our own note over the screens when a web page could not be opened (no browser, no program for the page): what
// happened and the page's address, in the game's language, for a few seconds. It takes no input: the screen under it
// works as before.
using System.Numerics;
using System.Text;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>Opens the game's links, and shows a short note with the address when the device cannot.</summary>
[NotState]
public sealed class LinkNotice : IStart, IFrame
{
    /// <summary>How long the note stays, seconds.</summary>
    public const float Seconds = 7f;
    /// <summary>The address is broken into lines of at most this many characters.</summary>
    public const int LineLength = 42;
    /// <summary>Where the note sits: its centre, design pixels up from the screen's centre (over the top of every screen,
    /// clear of the menu's buttons and the consent screen's answers).</summary>
    const float CentreY = 292f;
    const float PlateW = 440f, LineH = 21f, Padding = 12f, FontSize = 15f;

    static readonly Color4 TextColour = Color4.Hex("#ffffff");
    static readonly Color4 AddressColour = Color4.Hex("#ffe27a");
    static readonly Color4 Outline = new(0.08f, 0.09f, 0.11f, 0.9f);

    readonly Engine _engine;
    readonly ScreenLabel _text, _address;
    readonly ScreenImage _plate, _under;
    DesignScreen _screen;
    float _left;

    /// <summary>The address shown now; null while no note is up.</summary>
    public string? Shown { get; private set; }

    public LinkNotice(Engine engine, ScreenLabel text, ScreenLabel address, ScreenImage plate, ScreenImage under)
    {
        _engine = engine; _text = text; _address = address; _plate = plate; _under = under;
        Hide();
    }

    void IStart.Start() => _screen = new DesignScreen(_engine.Device);

    /// <summary>Hands the address to the device; shows the note when it cannot be opened.</summary>
    public void Open(string url)
    {
        if (!_engine.Device.OpenUrl(url)) Show(url);
    }

    public void Frame()
    {
        if (_engine.Device.TakeFailedUrl() is { } failed) Show(failed);
        if (Shown == null) return;
        _left -= _engine.Dt;
        if (_left <= 0) Hide();
    }

    /// <summary>The note's first lines in the game's language.</summary>
    public static string Message(bool russian) => russian
        ? "Не удалось открыть страницу.\nОткройте её адрес в браузере:"
        : "The page could not be opened.\nOpen its address in a browser:";

    /// <summary>An address broken into lines of at most LineLength characters, after a '/' where it can be.</summary>
    public static string Wrap(string url)
    {
        var sb = new StringBuilder();
        var rest = url.AsSpan();
        while (rest.Length > LineLength)
        {
            var cut = rest[..LineLength].LastIndexOf('/') + 1;
            if (cut < LineLength / 2) cut = LineLength;
            sb.Append(rest[..cut]).Append('\n');
            rest = rest[cut..];
        }
        return sb.Append(rest).ToString();
    }

    void Show(string url)
    {
        Shown = url;
        _left = Seconds;
        var address = Wrap(url);
        var lines = 1;
        foreach (var c in address) if (c == '\n') lines++;
        var h = (2 + lines) * LineH + 2 * Padding;
        var top = CentreY + h / 2;
        var k = _screen.koefH;
        _text.Text = Message(BasicModule.IsRussian);
        _text.FontSize = _screen.Font(FontSize);
        _text.Anchor = TextAnchor.TopCenter;
        _text.Offset = new Vector2(0, (top - Padding) * k);
        _address.Text = address;
        _address.FontSize = _screen.Font(FontSize);
        _address.Anchor = TextAnchor.TopCenter;
        _address.Offset = new Vector2(0, (top - Padding - 2 * LineH) * k);
        _plate.Rect = _under.Rect = _screen.Rect(-PlateW / 2, top - h, PlateW, h);
        _text.Visible = _address.Visible = _plate.Visible = _under.Visible = true;
    }

    void Hide()
    {
        Shown = null;
        _text.Visible = _address.Visible = _plate.Visible = _under.Visible = false;
    }

    /// <summary>The note's objects: a soft plate, laid twice so what is under it hardly shows, and two labels over every
    /// screen.</summary>
    public static LinkNotice Build(Engine e, Scene.GameContext ctx)
    {
        var scene = ctx.Scene;
        var obj = scene.Create("LinkNotice");
        var text = obj.AddLabel();
        text.Color = TextColour;
        text.Outline = Outline;
        text.Order = ScreenLayers.Notice + 1;
        var line = scene.Create("LinkNoticeAddress", obj);
        var address = line.AddLabel();
        address.Color = AddressColour;
        address.Outline = Outline;
        address.Order = ScreenLayers.Notice + 1;
        var plate = obj.AddImage(ctx.Art.Get("TextFon"));
        plate.Order = ScreenLayers.Notice;
        plate.TakesReleases = false;
        var under = scene.Create("LinkNoticePlate", obj).AddImage(ctx.Art.Get("TextFon"));
        under.Order = ScreenLayers.Notice - 1;
        under.TakesReleases = false;
        return obj.Attach(new LinkNotice(e, text, address, plate, under));
    }
}
