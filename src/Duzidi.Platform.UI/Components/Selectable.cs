using System.Numerics;

namespace Duzidi.Platform.UI;

/// <summary>
/// Base of interactive widgets: hover and press state from pointers, and the tint the drawer applies for it.
/// A widget that is not <see cref="interactable"/> still blocks pointers but ignores them.
/// </summary>
public abstract class Selectable : Graphic, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;

    public Vector4 normalColor = Vector4.One;
    public Vector4 highlightedColor = new(0.92f, 0.92f, 0.92f, 1f);
    public Vector4 pressedColor = new(0.74f, 0.74f, 0.74f, 1f);
    public Vector4 disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private int _hovering;

    public bool IsHovered => _hovering > 0;

    public bool IsPressed { get; private set; }

    /// <summary>The state tint to multiply with <see cref="Graphic.color"/>.</summary>
    public Vector4 CurrentTint =>
        !interactable ? disabledColor : IsPressed ? pressedColor : IsHovered ? highlightedColor : normalColor;

    public void OnPointerEnter(PointerEventData eventData) => _hovering++;

    public void OnPointerExit(PointerEventData eventData) => _hovering = Math.Max(0, _hovering - 1);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (interactable)
        {
            IsPressed = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    protected override void OnDisable()
    {
        _hovering = 0;
        IsPressed = false;
    }
}
