// The player's car: dressed for its type when a run begins, drifts sideways with speed and angle, reacts to what it touches.
using Doroga.Core;
using Doroga.Platform;
using System.Numerics;
using Doroga.Wreck;

namespace Doroga.Player;

/// <summary>The player car script, on the object named "My_Car".</summary>
public sealed partial class MyCar : IStart, IFrame, IOverlap
{
    /// <summary>Fixed height of the car on the screen, world units.</summary>
    public const float CarY = -230f;
    /// <summary>Road edges for the car's centre, world units.</summary>
    const float EdgeX = 180f;
    /// <summary>Largest steering angle, degrees.</summary>
    const float MaxUgol = 45f;

    /// <summary>Trigger width and length, forward offset, headlight height (local units) and bounce angle by car type 1..4.</summary>
    static readonly (float W, float L, float Offset, float Far, int Otbros)[] Types =
    {
        (0.29f, 0.70f, 0.17f, 1.81f, 8), (0.29f, 0.70f, 0.18f, 1.81f, 6), (0.31f, 0.85f, 0.28f, 1.98f, 4), (0.37f, 1.12f, 0.30f, 2.15f, 3),
    };

    readonly Engine _engine;
    readonly GameObject _obj;
    readonly SpriteRenderer _draw;
    readonly BoxTrigger _trigger;
    readonly SoundEmitter _sound;
    readonly Sprite[] _sprites;

    /// <summary>Visibility latch: wanted and current.</summary>
    public Latch Latch = new(true);
    /// <summary>Repair sound.</summary>
    public readonly SoundClip CarRemont;
    /// <summary>Hit sound.</summary>
    public readonly SoundClip CarUdar;
    /// <summary>Bounce angle of the current car type, degrees.</summary>
    public int ugolOtbros = 8;
    /// <summary>Headlight beams, switched as a whole.</summary>
    public readonly GameObject SvetFar;
    /// <summary>Repair cooldown running.</summary>
    public bool FlagRemont;
    /// <summary>Repair cooldown time left, seconds.</summary>
    public float zadRemont;
    /// <summary>The twelve traffic cars (lane by lane), found by name when the scene starts; null when absent.</summary>
    readonly GameObject?[] _cars = new GameObject?[12];
    /// <summary>The four trains, found by name when the scene starts; null when absent.</summary>
    readonly GameObject?[] _poezd = new GameObject?[4];

    /// <param name="sprites">Car_LK..Car_LZ, Car_LR, Car_DK.., Car_GK.., Car_AK..Car_AR: five per type, colours 1..4 then the wreck.</param>
    public MyCar(Engine engine, GameObject obj, GameObject svetFar, Sprite[] sprites, SoundClip carRemont, SoundClip carUdar)
    {
        _engine = engine; _obj = obj; SvetFar = svetFar; _sprites = sprites; CarRemont = carRemont; CarUdar = carUdar;
        _draw = obj.Sprite!;
        _trigger = obj.Trigger!;
        _sound = obj.Sound!;
    }

    public void Start()
    {
        var scene = _obj.Scene;
        for (var i = 0; i < 12; i++) _cars[i] = scene.Find(Names.Cars[i]);
        for (var i = 0; i < 4; i++) _poezd[i] = scene.Find(Names.Poezd[i]);
    }

    static int TypeRow => BasicModule.tipCar is >= 1 and <= 4 ? BasicModule.tipCar - 1 : 0;

    public void Frame()
    {
        if (Latch.Want(BasicModule.faza_Game == 2))
        {
            if (Latch.sost_Object_Tek) Dress();
            else _draw.Visible = false;
            // Outside the run the hidden car touches nothing: the start-up frame that shows every road element
            // at once would otherwise bang, bounce and numb it in the menu.
            _trigger.Enabled = Latch.sost_Object_Tek;
            // The beams belong to the car's picture: hidden with it, whatever their switch.
            if (SvetFar.Sprite != null) SvetFar.Sprite.Visible = Latch.sost_Object_Tek;
        }
        if (Latch.sost_Object_Tek && !BasicModule.opros_Stop)
        {
            ref var x = ref BasicModule.carX;
            ref var a = ref BasicModule.ugolPovorota;
            x += _engine.Dt * BasicModule.speedCar * (a / -60f);
            if (x < -EdgeX) { x = -EdgeX; a = 0; }
            if (x > EdgeX) { x = EdgeX; a = 0; }
            if (a > MaxUgol) a = MaxUgol;
            if (a < -MaxUgol) a = -MaxUgol;
            _obj.LocalRotation = a;
            _obj.LocalPosition = new Vector2(x, CarY);
            if (BasicModule.WreckShown) _draw.Current = _sprites[TypeRow * 5 + 4];
        }
        if (FlagRemont)
        {
            zadRemont -= _engine.Dt;
            if (zadRemont <= 0) FlagRemont = false;
        }
    }

    /// <summary>Applies the row of the chosen type: trigger, beams, bounce angle and sprite.</summary>
    void Dress()
    {
        var row = TypeRow;
        var t = Types[row];
        _trigger.Size = new Vector2(t.W, t.L);
        _trigger.Offset = new Vector2(0, t.Offset);
        SvetFar.LocalPosition = new Vector2(SvetFar.LocalPosition.X, t.Far);
        ugolOtbros = t.Otbros;
        var colour = BasicModule.cvetCar is >= 1 and <= 4 ? BasicModule.cvetCar - 1 : 0;
        _draw.Current = _sprites[row * 5 + colour];
        _draw.Visible = true;
    }
}
