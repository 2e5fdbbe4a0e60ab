// The strike-through marks over the music and sound buttons, shown while that setting is off.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>MusicOff and SoundOff: one script, configured by its row of the member table.</summary>
public sealed class OffMark : IStart, IFrame
{
    /// <summary>Member table: object name, design rectangle, latch start.</summary>
    public static readonly (string Name, float X, float Y, float W, float H, bool LatchStart)[] Members =
    {
        ("MusicOff", 65, -260, 68, 68, true),
        ("SoundOff", -135, -260, 68, 68, false),
    };
    /// <summary>Member numbers.</summary>
    public const int MusicOff = 0, SoundOff = 1;

    readonly Engine _engine;
    readonly int _member;
    /// <summary>Visibility latch: wanted / current.</summary>
    public bool sost_Object_New, sost_Object_Tek;
    /// <summary>Screen size in pixels and its scale against the design screen.</summary>
    public float screenW, screenH, koefW, koefH;
    /// <summary>The mark picture.</summary>
    readonly ScreenImage Comp_Image;

    public OffMark(Engine engine, GameObject obj, int member)
    {
        _engine = engine;
        _member = member;
        Comp_Image = obj.Image ?? obj.AddImage();
        sost_Object_New = sost_Object_Tek = Members[member].LatchStart;
    }

    void IStart.Start()
    {
        var m = Members[_member];
        screenW = _engine.Device.ScreenWidth;
        screenH = _engine.Device.ScreenHeight;
        koefW = screenW / 480f;
        koefH = screenH / 800f;
        Comp_Image.Rect = TapArea.Scale(m.X, m.Y, m.W, m.H, koefW, koefH);
        // The picture starts in its latch's state, so a hidden latch never shows the mark.
        Comp_Image.Visible = sost_Object_Tek;
    }

    public void Frame()
    {
        var setting = _member == MusicOff ? BasicModule.musicOn : BasicModule.soundOn;
        sost_Object_New = BasicModule.faza_Game == 1 && setting != 1;
        if (sost_Object_New == sost_Object_Tek) return;
        Comp_Image.Visible = sost_Object_New;
        sost_Object_Tek = sost_Object_New;
    }
}
