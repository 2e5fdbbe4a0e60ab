// A run on the full headless scene for the traffic tests: starts a run and lets a test place cars and obstacles.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.Tests.Fixtures;
using Doroga.Traffic;

namespace Doroga.Tests.Traffic;

/// <summary>A test game in the run phase, with obstacles of chosen names parked far off the road until used.</summary>
public sealed class TrafficRig
{
    public static readonly Vector2 Parked = new(-5000, -5000);
    static readonly float[] ParkX = { -340, -280, 280, 340 };
    static readonly float[] ParkY = { 990, 650, 300 };
    public TestGame Game { get; }
    /// <summary>Every clip started, with its volume and step, in order.</summary>
    public RecordingAudio Audio { get; } = new();
    readonly Dictionary<string, GameObject> _blocks = new();
    GameObject? _crossing;
    readonly List<GameObject> _chel = new();

    /// <param name="blocks">Names of obstacle objects to add (each a 20 × 20 trigger).</param>
    /// <param name="pedestrians">Add a crossing of our own carrying Chel1..Chel5.</param>
    public TrafficRig(string[]? blocks = null, bool pedestrians = false, long seed = 1)
    {
        Game = new TestGame(seed, audio: Audio, beforeStart: ctx =>
        {
            foreach (var n in blocks ?? Array.Empty<string>())
            {
                var o = ctx.Scene.Create(n);
                o.LocalPosition = Parked;
                o.AddTrigger(new Vector2(20, 20));
                _blocks[n] = o;
            }
            if (!pedestrians) return;
            // The game's own pedestrians (if their crossings exist) stand aside for ours.
            foreach (var n in Names.Chel) ctx.Scene.Find(n)?.SetActive(false);
            _crossing = ctx.Scene.Create("TestCrossing");
            _crossing.LocalPosition = new Vector2(0, 2000);
            _chel.AddRange(TrafficScene.BuildPedestrians(ctx, _crossing, 0));
        });
        Game.Steps(3);
        BasicModule.soundOn = 1;
        TestGame.StartRun();   // the next step places the traffic
        Hold();
    }

    public GameObject Block(string name) => _blocks[name];
    public GameObject Crossing => _crossing!;
    public GameObject Chel(int member) => _chel[member];
    public GameObject Car(int index) => Game.Ctx.Scene.Get(Names.Cars[index]);
    public static TrafficSlot Slot(int index) => BasicModule.SlotAt(index);

    /// <summary>Parks every car beside the road in four columns of three, clear of each other's sensors, so a test
    /// can place the ones it uses on the road.</summary>
    public void ClearRoad()
    {
        for (var i = 0; i < 12; i++)
        {
            var s = Slot(i);
            s.xCar = ParkX[i % 4]; s.yCar = ParkY[i / 4]; s.ugolCar = 0; s.speedCar = s.bazSpCar; s.brakeCar = false;
            Car(i).LocalPosition = new Vector2(s.xCar, s.yCar);
        }
    }

    /// <summary>Puts a slot at a place with a given type (applied through NewAvto) and speed.</summary>
    public void Place(int index, float x, float y, int tip = 1, float? speed = null)
    {
        var s = Slot(index);
        s.xCar = x; s.yCar = y; s.ugolCar = 0; s.tipCar = tip; s.cvetCar = 1; s.brakeCar = false;
        s.speedCar = speed ?? s.bazSpCar;
        Car(index).GetScript<TrafficCar>()!.NewAvto();
        Car(index).LocalPosition = new Vector2(x, y);
    }

    /// <summary>One step of the countdown: the road and the cars' heights stand still, everything else runs.</summary>
    public void Hold(int steps = 1)
    {
        for (var i = 0; i < steps; i++) { BasicModule.timeStart = 3; Game.Step(); }
    }

    /// <summary>Steps of driving with the player's speed held (the road may add its own acceleration within a step).</summary>
    public void Drive(int steps, float playerSpeed)
    {
        for (var i = 0; i < steps; i++)
        {
            BasicModule.timeStart = 0;
            BasicModule.speedCar = playerSpeed;
            Game.Step();
        }
    }
}
