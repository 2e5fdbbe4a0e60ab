// Frames at the screen's own rate when the driver does not hold them to it.
using System.Diagnostics;

namespace Doroga.Platform.Desktop;

/// <summary>Keeps frames to the monitor's refresh rate. Where the driver waits for the screen itself (its present takes
/// most of a refresh) nothing is added; where it does not (a virtual display, vsync switched off in the driver) each
/// frame is held to its slot: asleep for most of the wait, spinning the last half millisecond, so the frames come
/// evenly without a core kept busy.</summary>
sealed class FramePacer
{
    /// <summary>Frames a second the game keeps to when the monitor tells none.</summary>
    public const double DefaultRate = 60;
    /// <summary>Seconds before the frame's time at which sleeping gives way to spinning.</summary>
    const double SpinLead = 0.0005;
    /// <summary>Frames watched to tell whether the driver waits for the screen.</summary>
    const int Window = 16;

    readonly Func<long> _now;
    readonly Action<double> _sleep;
    readonly long _freq;
    long _due;
    int _held, _seen;
    readonly bool[] _presentsHeld = new bool[Window];

    /// <summary>Frames a second kept to, and the ticks of one frame.</summary>
    public double Rate { get; private set; } = DefaultRate;
    public long Period { get; private set; }
    /// <summary>Pace whatever the driver does (a rate forced from outside).</summary>
    public bool Forced;

    public FramePacer(Func<long>? now = null, Action<double>? sleep = null, long frequency = 0)
    {
        _now = now ?? Stopwatch.GetTimestamp;
        _sleep = sleep ?? (s => Raylib_cs.Raylib.WaitTime(s));
        _freq = frequency > 0 ? frequency : Stopwatch.Frequency;
        SetRate(DefaultRate);
    }

    /// <summary>The rate to keep: the monitor's, or DefaultRate when it tells none (0, or a figure no screen has).</summary>
    public void SetRate(double hz)
    {
        var r = hz is >= 24 and <= 500 ? hz : DefaultRate;
        if (r == Rate && Period != 0) return;
        Rate = r;
        Period = (long)Math.Round(_freq / r);
    }

    /// <summary>True while the driver's present waits for the screen on most of the recent frames.</summary>
    public bool DriverPaces => !Forced && _seen >= Window && _held * 2 > Window;

    /// <summary>Notes how long this frame's present took, in ticks.</summary>
    public void Presented(long presentTicks)
    {
        var held = presentTicks * 2 > Period;
        var slot = _seen % Window;
        if (_seen >= Window && _presentsHeld[slot]) _held--;
        _presentsHeld[slot] = held;
        if (held) _held++;
        _seen++;
    }

    /// <summary>Waits until this frame's slot is over (unless the driver paces), then sets the next one. A frame that
    /// ran long starts the slots afresh rather than hurrying the next ones to catch up.</summary>
    public void Wait()
    {
        var now = _now();
        Slot = 0;
        if (_due == 0 || DriverPaces) { _due = now + Period; return; }
        var left = _due - now;
        if (left > 0)
        {
            var sleep = left / (double)_freq - SpinLead;
            if (sleep > 0) _sleep(sleep);
            while (_now() < _due) Thread.SpinWait(64);
            Slot = _due;
            _due += Period;
        }
        else if (left < -Period) _due = now + Period;
        else
        {
            // A little late: the frame still belongs to its slot.
            Slot = _due;
            _due += Period;
        }
    }

    /// <summary>The time of the slot the frame that follows Wait was held for, in ticks; 0 when frames are not held
    /// here (the driver paces, or the last frame ran over a whole slot). The game's clock reads this rather than the
    /// moment the wait ended, so motion advances by whole slots and a late wake-up does not show.</summary>
    public long Slot { get; private set; }
}
