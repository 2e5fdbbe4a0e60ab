// A game set up for run tests: chosen car and settings, optional walls, the shared recording audio and the run start.
using System.Numerics;
using Doroga.Core;
using Doroga.Platform;
using Doroga.Scene;
using Doroga.Tests.Fixtures;
using Doroga.Ui;

namespace Doroga.Tests.Run;

/// <summary>A whole game with the player's settings chosen and, optionally, walls along both road edges.</summary>
public sealed class RunGame
{
    public readonly TestGame G;
    public readonly RecordingAudio Audio = new();

    /// <param name="walls">Adds a left wall "SkalaL" and a right wall "SkalaP" whose inner edges are at x ∓200.</param>
    /// <param name="extra">More objects of the test's own, made before the scene starts.</param>
    public RunGame(int tip = 1, int cvet = 1, int control = 2, int sound = 1, string language = "English",
        bool walls = false, Action<GameContext>? extra = null, PreferenceStore? prefs = null, GameSettings? settings = null, long seed = 1)
    {
        G = new TestGame(seed: seed, language: language, prefs: prefs, settings: settings, audio: Audio, beforeStart: ctx =>
        {
            if (walls)
            {
                Wall(ctx, Names.SkalaL, -230);
                Wall(ctx, Names.SkalaP, 230);
            }
            extra?.Invoke(ctx);
        });
        BasicModule.Lanquage = language;
        BasicModule.tipCar = tip;
        BasicModule.cvetCar = cvet;
        BasicModule.controlCar = control;
        BasicModule.soundOn = sound;
        BasicModule.GDPROk = 1;
        G.Step();   // the first frame is a menu frame, as at program start
    }

    /// <summary>A trigger object of the test's own: 60 wide, the height of the screen.</summary>
    public static GameObject Wall(GameContext ctx, string name, float x, float width = 60, float height = 1000, float y = 0)
    {
        var o = ctx.Scene.Create(name);
        o.LocalPosition = new Vector2(x, y);
        o.AddTrigger(new Vector2(width, height));
        return o;
    }

    public Engine Engine => G.Engine;
    public InputState Input => G.Input;
    public void Step(float dt = Engine.FixedDt) => G.Step(dt);
    public void Steps(int n, float dt = Engine.FixedDt) => G.Steps(n, dt);
    public void StepUntil(Func<bool> cond, int maxSteps = 100000, float dt = Engine.FixedDt) => G.StepUntil(cond, maxSteps, dt);

    public T Script<T>(string obj) where T : class => G.Engine.Scene.Get(obj).GetScript<T>()!;
    public GameObject Obj(string name) => G.Engine.Scene.Get(name);

    /// <summary>The run start, as the menu's START area performs it.</summary>
    public void StartRun() => TestGame.StartRun();

    /// <summary>Straight into the driving state: run phase, countdown over, a given speed.</summary>
    public void Driving(float speed, float dt = Engine.FixedDt)
    {
        StartRun();
        BasicModule.timeStart = 0;
        BasicModule.speedCar = speed;
        Step(dt);
    }
}
