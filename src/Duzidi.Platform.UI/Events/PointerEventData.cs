using System.Numerics;

namespace Duzidi.Platform.UI;

/// <summary>
/// One pointer's event. The mouse is pointer −1 and a finger uses its finger id. One instance per pointer is reused
/// for every event, so copy what you keep.
/// </summary>
public sealed class PointerEventData
{
    public const int MousePointerId = -1;

    public int PointerId { get; internal set; }

    /// <summary>Screen position, origin bottom-left, y up.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Motion since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>A down handler may clear this so the drag starts with the first motion (sliders, joysticks).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The node that took the press, or null.</summary>
    public object? PressedNode { get; internal set; }

    /// <summary>The raycast target under the pointer this frame, or null.</summary>
    public object? HoveredNode { get; internal set; }
}
