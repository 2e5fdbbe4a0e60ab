// The strike-through marks over the music and sound buttons, shown while that setting is off.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>MusicOff and SoundOff: one script, configured by its row of the member table.</summary>
[Rules]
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
    public Latch Latch;
    /// <summary>Screen size in pixels and its scale against the design screen.</summary>
    public DesignScreen Screen;
    /// <summary>The mark picture.</summary>
    readonly ScreenImage Comp_Image;

    public OffMark(Engine engine, GameObject obj, int member)
    {
        _engine = engine;
        _member = member;
        Comp_Image = obj.Image ?? obj.AddImage();
        Latch = new(Members[member].LatchStart);
    }

    void IStart.Start()
    {
        var m = Members[_member];
        Screen = new DesignScreen(_engine.Device);
        Comp_Image.Rect = Screen.Rect(m.X, m.Y, m.W, m.H);
        // The picture starts in its latch's state, so a hidden latch never shows the mark.
        Comp_Image.Visible = Latch.sost_Object_Tek;
    }

    public void Frame()
    {
        var setting = _member == MusicOff ? BasicModule.musicOn : BasicModule.soundOn;
        if (!Latch.Want(BasicModule.faza_Game == 1 && setting != 1)) return;
        Comp_Image.Visible = Latch.sost_Object_Tek;
    }
}
