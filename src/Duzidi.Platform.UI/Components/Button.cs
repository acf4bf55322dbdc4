using Duzidi.Platform.Content;

namespace Duzidi.Platform.UI;

/// <summary>A pressable box: a click (down and up on it) runs <see cref="onClick"/> and raises <see cref="Clicked"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public SceneEvent onClick = new();

    /// <summary>Optional icon drawn inside the box (texture name).</summary>
    public string sprite = string.Empty;

    public float cornerRadius = 12f;

    public event Action? Clicked;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable && IsActiveAndEnabled)
        {
            Press();
        }
    }

    /// <summary>Acts as if clicked (bots and keyboard shortcuts).</summary>
    public void Press()
    {
        onClick.Invoke();
        Clicked?.Invoke();
    }
}
