using System.Numerics;

namespace Duzidi.Platform.UI;

/// <summary>
/// On-screen stick: a press inside the box grabs the handle, which follows the pointer within
/// <see cref="handleRange"/> × half the box's smaller side; the axes are the handle's offset in −1..1, and a
/// release recentres it.
/// </summary>
public sealed class Joystick : Graphic, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Handle travel as a fraction of half the box's smaller side.</summary>
    public float handleRange = 1f;

    /// <summary>Offsets below this fraction of the travel read as 0.</summary>
    public float deadZone;

    public Vector4 handleColor = new(1f, 1f, 1f, 0.85f);

    private int _pointerId = int.MinValue;

    public Vector2 Direction { get; private set; }

    public float Horizontal => Direction.X;

    public float Vertical => Direction.Y;

    /// <summary>The handle's offset from the centre, in screen pixels.</summary>
    public Vector2 HandleOffset { get; private set; }

    public bool IsHeld => _pointerId != int.MinValue;

    /// <summary>Handle travel in screen pixels.</summary>
    public float Radius
    {
        get
        {
            var r = ScreenRect;
            return MathF.Min(r.Width, r.Height) * 0.5f * handleRange;
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsHeld)
        {
            return;
        }

        _pointerId = eventData.PointerId;
        eventData.UseDragThreshold = false;
        Follow(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == _pointerId)
        {
            Follow(eventData.Position);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId == _pointerId)
        {
            Recentre();
        }
    }

    protected override void OnDisable() => Recentre();

    private void Follow(Vector2 position)
    {
        Direction = JoystickMath.Evaluate(ScreenRect.Center, Radius, position, deadZone, out var offset);
        HandleOffset = offset;
    }

    private void Recentre()
    {
        _pointerId = int.MinValue;
        Direction = Vector2.Zero;
        HandleOffset = Vector2.Zero;
    }
}
