// Leaving the window's focus during a run pauses it, as the back key does; so does pulling out a pad.
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Player;

/// <summary>Asks for the pause dialog when the window loses focus while the car is driving.</summary>
[Rules]
public sealed class FocusPause : IFrame
{
    readonly Engine _engine;
    readonly bool _on;

    public FocusPause(Engine engine, bool on) { _engine = engine; _on = on; }

    public void Frame()
    {
        var input = _engine.Input;
        if (((_on && input.FocusLost) || input.PadLost) && BasicModule.faza_Game == 2 && BasicModule.isprCar > 0)
            BasicModule.opros_Stop = true;
    }
}
