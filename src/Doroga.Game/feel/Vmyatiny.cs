// The player's car shows its damage: dents, scratches and cracked glass over its paint, in three stages.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Wreck;

namespace Doroga.Feel;

/// <summary>The damage overlay, a child of the car (so it turns and moves with it); the burnt wreck needs none.</summary>
[NotState]
public sealed class Vmyatiny : IFrame
{
    /// <summary>Condition at or below which each stage shows.</summary>
    public const int Stage1 = 15, Stage2 = 10, Stage3 = 5;

    readonly SpriteRenderer _draw;
    /// <summary>Per car type 1..4, stages 1..3: index (type − 1) × 3 + stage − 1.</summary>
    readonly Sprite[] _stages;

    public Vmyatiny(GameObject overlay, Sprite[] stages)
    {
        _draw = overlay.Sprite!;
        _stages = stages;
        _draw.Visible = false;
    }

    /// <summary>The damage stage of a condition: 0 (none) .. 3.</summary>
    public static int Stage(int condition) => condition <= Stage3 ? 3 : condition <= Stage2 ? 2 : condition <= Stage1 ? 1 : 0;

    public void Frame()
    {
        var tip = BasicModule.tipCar is >= 1 and <= 4 ? BasicModule.tipCar : 1;
        var n = BasicModule.isprCar;
        var stage = Stage(n);
        var wreck = BasicModule.WreckShown;
        var show = BasicModule.faza_Game == 2 && stage > 0 && !wreck;
        if (_draw.Visible != show) _draw.Visible = show;
        if (!show) return;
        var want = _stages[(tip - 1) * 3 + stage - 1];
        if (!ReferenceEquals(_draw.Current, want)) _draw.Current = want;
    }
}
