using Duzidi.Platform.Content;

namespace Duzidi.Platform.UI;

/// <summary>An on/off box: each click flips <see cref="isOn"/> and notifies. Scene files set the start state as "_isOn".</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public SceneEvent onValueChanged = new();

    /// <summary>Colour of the check mark drawn while on.</summary>
    public System.Numerics.Vector4 checkColor = new(0.75f, 0.12f, 0.1f, 1f);

    [SceneField]
    private bool _isOn = true;

    public event Action<bool>? ValueChanged;

    /// <summary>Setting a different value runs <see cref="onValueChanged"/>; setting the same value does nothing.</summary>
    [SceneIgnore]
    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }

            _isOn = value;
            onValueChanged.Invoke(value);
            ValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable && IsActiveAndEnabled)
        {
            isOn = !isOn;
        }
    }
}
