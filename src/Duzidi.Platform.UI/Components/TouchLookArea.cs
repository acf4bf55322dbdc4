using System.Numerics;

namespace Duzidi.Platform.UI;

/// <summary>
/// An invisible screen area that turns a finger (or the mouse acting as one) dragged on it into a look delta.
/// <see cref="Delta"/> holds only the current frame's motion (until the next pointer pass) and is zero without motion.
/// </summary>
public sealed class TouchLookArea : Graphic, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    private Vector2 _delta;
    private long _deltaPass = -1;
    private UiSystem? _ui;

    public TouchLookArea()
    {
        color = Vector4.Zero;
    }

    public bool Pressed { get; private set; }

    /// <summary>The id of the pointer that went down on the area (−1 for the mouse).</summary>
    public int PointerId { get; private set; }

    /// <summary>Position of the pressing pointer, screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    public Vector2 Delta => _ui != null && _deltaPass == _ui.PointerPass ? _delta : Vector2.Zero;

    public event Action<PointerEventData>? PointerDown;

    public event Action<PointerEventData>? PointerUp;

    public void OnPointerDown(PointerEventData eventData)
    {
        Pressed = true;
        PointerId = eventData.PointerId;
        PointerPosition = eventData.Position;
        eventData.UseDragThreshold = false;
        PointerDown?.Invoke(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!Pressed || eventData.PointerId != PointerId)
        {
            return;
        }

        var pass = _ui?.PointerPass ?? 0;
        if (_deltaPass != pass)
        {
            _delta = Vector2.Zero;
            _deltaPass = pass;
        }

        _delta += eventData.Delta;
        PointerPosition = eventData.Position;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != PointerId)
        {
            return;
        }

        Pressed = false;
        PointerUp?.Invoke(eventData);
    }

    protected override void OnEnable() => _ui = Scene.TryGetSystem<UiSystem>();

    protected override void OnDisable() => Pressed = false;
}
