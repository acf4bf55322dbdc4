using System.Numerics;

namespace Duzidi.Platform.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>One finger this frame, in screen pixels (origin bottom-left, y up). An ended touch is listed for one frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>A finger on the screen as a backend reports it: a stable id while it stays down, and its position.</summary>
public readonly record struct TouchContact(int Id, Vector2 Position);
