using Duzidi.Platform.Content;

namespace Duzidi.Platform.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along the track.
/// Scene files set the start value as "_value"; it is clamped (and rounded with <see cref="wholeNumbers"/>) on use.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public SceneEvent onValueChanged = new();

    /// <summary>Track colour; the filled part uses <see cref="fillColor"/> and the knob <see cref="Graphic.color"/>.</summary>
    public System.Numerics.Vector4 trackColor = new(0.2f, 0.2f, 0.22f, 0.9f);
    public System.Numerics.Vector4 fillColor = new(0.75f, 0.12f, 0.1f, 1f);

    [SceneField]
    private float _value;

    public event Action<float>? ValueChanged;

    /// <summary>Setting clamps and rounds; a change runs <see cref="onValueChanged"/> and raises <see cref="ValueChanged"/>.</summary>
    [SceneIgnore]
    public float value
    {
        get => SliderMath.Constrain(_value, minValue, maxValue, wholeNumbers);
        set => Set(value, notify: true);
    }

    /// <summary>Where the value sits along the track, 0..1.</summary>
    [SceneIgnore]
    public float normalizedValue
    {
        get => SliderMath.Normalize(value, minValue, maxValue);
        set => this.value = minValue + ((maxValue - minValue) * Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!interactable)
        {
            return;
        }

        eventData.UseDragThreshold = false;
        SetFromPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (interactable && IsActiveAndEnabled)
        {
            SetFromPointer(eventData);
        }
    }

    private void SetFromPointer(PointerEventData eventData)
    {
        var t = SliderMath.NormalizedFromPointer(ScreenRect, eventData.Position, direction);
        normalizedValue = t;
    }

    private void Set(float v, bool notify)
    {
        var before = value;
        _value = SliderMath.Constrain(v, minValue, maxValue, wholeNumbers);
        if (notify && _value != before)
        {
            onValueChanged.Invoke(_value);
            ValueChanged?.Invoke(_value);
        }
    }
}
