// The shared state's own script: language and settings at creation, the four per-frame rules, the run start.
using Doroga.Platform;
using Doroga.World;

namespace Doroga.Core;

public sealed partial class BasicModule : IFrame
{
    /// <summary>Steering-rate recovery target in wheel mode / arrow mode, degrees per second.</summary>
    const float ChuvTargetWheel = 80f, ChuvTargetArrows = 50f;
    /// <summary>Steering-rate recovery, degrees per second per second.</summary>
    const float ChuvRecovery = 100f;
    /// <summary>Steering rate at the start of a run in wheel mode / arrow mode.</summary>
    const float ChuvStartWheel = 150f, ChuvStartArrows = 50f;
    /// <summary>Condition of a fresh car.</summary>
    const int StartCondition = 20;
    /// <summary>Start countdown, seconds.</summary>
    const float StartCountdown = 3f;

    readonly Engine _engine;

    /// <summary>Creation: records the system language, then loads the settings and records.</summary>
    public BasicModule(Engine engine)
    {
        _engine = engine;
        Lanquage = engine.Device.SystemLanguage ?? "";
        LoadDannie(engine.Prefs);
    }

    public void Frame()
    {
        var back = _engine.Input.BackHeld;
        if (faza_Game == 1)
        {
            // The consent screen comes up while the question is unanswered.
            if (GDPROk == 0 && !flagMenyGDPR) flagMenyGDPR = true;
            if (back) flagExitGame = true;
        }
        // A burning car cannot be paused.
        if (faza_Game == 2 && isprCar > 0 && back) opros_Stop = true;

        var target = controlCar == 1 ? ChuvTargetWheel : ChuvTargetArrows;
        if (chuvUpr < target) chuvUpr += ChuvRecovery * _engine.Dt;

        if (saveDan)
        {
            saveDan = false;
            SaveDannie(_engine.Prefs);
        }
    }

    /// <summary>Starts a run: the run values in their fixed order, then the menu's click.</summary>
    public static void RunStart(SoundEmitter? emitter, SoundClip? clickSound)
    {
        proDistance = 0;
        isprCar = StartCondition;
        Vzriv.frame_Vzriv = 0;
        speedCar = 0;
        faza_Game = 2;
        timeStart = StartCountdown;
        ugolPovorota = 0;
        carX = 0;
        Smok1.sost_Object_New = true;
        chuvUpr = controlCar == 1 ? ChuvStartWheel : ChuvStartArrows;
        if (soundOn == 1 && emitter != null && clickSound != null) emitter.PlayOneShot(clickSound, 1f);
    }
}
