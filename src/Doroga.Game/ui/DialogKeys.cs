// The keys and pad buttons of the rules' dialogs: the arrows move a focus among the answers, confirm takes the one in
// focus, back (let go after a press made while the dialog was up) leaves. From simulation version 3 on.
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>A dialog's focus and what this step's keys ask of it.</summary>
public struct DialogKeys
{
    /// <summary>What a step's keys asked for.</summary>
    public const int Nothing = -1, Leave = -2;

    /// <summary>The answer in focus (0 = the first in the dialog's order).</summary>
    public int Focus;
    /// <summary>Back went down while the dialog was up: it leaves when back is let go (the rules put a dialog up while
    /// back is held, so leaving on the press would bring it straight back).</summary>
    bool _backDown;

    /// <summary>The first version of the simulation whose dialogs take keys.</summary>
    public const int FromVersion = 3;

    public static bool On(Engine engine) => engine.SimulationVersion >= FromVersion;

    /// <summary>The dialog has just come up: the focus goes to its first answer, an earlier back press is forgotten.</summary>
    public void Open(int focus)
    {
        Focus = focus;
        _backDown = false;
    }

    /// <summary>This step's keys on a dialog that was up when the step began: the answer taken, Leave, or Nothing. Left
    /// and right (the steering actions), up, down and Tab move the focus round the answers.</summary>
    public int Read(InputState s, int answers, bool backLeaves)
    {
        var prev = s.Pressed(DeskAction.SteerLeft) || s.Keys.Has(DeskKey.Up) || s.Pads.Has(PadButton.DpadUp);
        var next = s.Pressed(DeskAction.SteerRight) || s.Keys.Has(DeskKey.Down) || s.Keys.Has(DeskKey.Tab) || s.Pads.Has(PadButton.DpadDown);
        if (prev && !next) Focus = (Focus + answers - 1) % answers;
        else if (next && !prev) Focus = (Focus + 1) % answers;
        if (s.Pressed(DeskAction.Confirm)) return Focus;
        if (!backLeaves) return Nothing;
        if (s.Pressed(DeskAction.Back)) _backDown = true;
        if (_backDown && !s.BackHeld)
        {
            _backDown = false;
            return Leave;
        }
        return Nothing;
    }
}
