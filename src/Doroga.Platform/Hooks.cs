// The hooks a script may implement. A script is any object attached to a scene object.
namespace Doroga.Platform;

/// <summary>Called once when the scene starts, in attach order, before the first step.</summary>
public interface IStart { void Start(); }

/// <summary>Called once per simulation step while the script's object is active in the hierarchy.</summary>
public interface IFrame { void Frame(); }

/// <summary>Called every step while the object's trigger overlaps another switched-on trigger; gets the other object's name.</summary>
public interface IOverlap { void Overlap(string other); }

/// <summary>Called when the pointer is released over the object's screen image and that image is the top-most one there.</summary>
public interface IRelease { void Release(); }

/// <summary>Called after the game's state was put back (a replay's start, a jump while one is watched): what the script
/// shows (its labels) is no part of the state, so it shows it again from the state.</summary>
public interface IRestored { void Restored(); }
