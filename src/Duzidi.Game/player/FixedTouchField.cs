using System.Numerics;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Player;

/// <summary>Screen area that turns a finger drag into a per-frame look delta in pixels.</summary>
public sealed class FixedTouchField : Component, IPointerDownHandler, IPointerUpHandler
{
    public Vector2 TouchDist;
    public Vector2 PointerOld;
    public int PointerId;
    public bool Pressed;

    private InputState? _input;

    public void OnPointerDown(PointerEventData eventData)
    {
        Pressed = true;
        PointerId = eventData.PointerId;
        PointerOld = eventData.Position;
    }

    public void OnPointerUp(PointerEventData eventData) => Pressed = false;

    protected override void Update()
    {
        if (!Pressed)
        {
            TouchDist = Vector2.Zero;
            return;
        }

        _input ??= Engine.TryGetModule<InputState>();
        if (_input == null)
        {
            TouchDist = Vector2.Zero;
            return;
        }

        // A pointer id outside the current touch list (the mouse is -1) reads the mouse position.
        var position = PointerId >= 0 && PointerId < _input.TouchCount
            ? _input.GetTouch(PointerId).Position
            : _input.MousePosition;
        TouchDist = position - PointerOld;
        PointerOld = position;
    }
}
