// The shared state's own script: language and settings at creation, the four per-frame rules.
using Doroga.Platform;

namespace Doroga.Core;

public sealed partial class BasicModule : IFrame
{
    /// <summary>Steering-rate recovery target in wheel mode / arrow mode, degrees per second.</summary>
    const float ChuvTargetWheel = 80f, ChuvTargetArrows = 50f;
    /// <summary>Steering-rate recovery, degrees per second per second.</summary>
    const float ChuvRecovery = 100f;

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
}
