// The run start, as the menu's START performs it: the run values in their fixed order, then the menu's click.
using Doroga.Core;
using Doroga.Platform;
using Doroga.Wreck;

namespace Doroga.Ui;

/// <summary>Starts a run. The shared state and the two effect values declared with it are set here, in this order.</summary>
public static class RunStart
{
    /// <summary>Condition of a fresh car.</summary>
    const int StartCondition = 20;
    /// <summary>Start countdown, seconds.</summary>
    const float StartCountdown = 3f;
    /// <summary>Steering rate at the start of a run in wheel mode / arrow mode.</summary>
    const float ChuvStartWheel = 150f, ChuvStartArrows = 50f;

    public static void Perform(SoundEmitter? emitter, SoundClip? clickSound)
    {
        BasicModule.proDistance = 0;
        BasicModule.isprCar = StartCondition;
        Vzriv.frame_Vzriv = 0;
        BasicModule.speedCar = 0;
        BasicModule.faza_Game = 2;
        BasicModule.timeStart = StartCountdown;
        BasicModule.ugolPovorota = 0;
        BasicModule.carX = 0;
        Smok1.sost_Object_New = true;
        BasicModule.chuvUpr = BasicModule.controlCar == 1 ? ChuvStartWheel : ChuvStartArrows;
        // A free run, or the road of the day the menu asked for.
        DailyRoad.Begin();
        if (BasicModule.SoundEffectsOn && emitter != null && clickSound != null) emitter.PlayOneShot(clickSound, 1f);
    }
}
