using System.Numerics;
using Duzidi.Platform.Content;

namespace Duzidi.Platform.UI;

/// <summary>
/// A choice among <see cref="options"/>. A click opens the list (items below the box, or above when there is no room);
/// while open it sits on top of every canvas and takes every pointer: a click on an item selects it, any other click
/// closes the list. Scene files set the start index as "_value".
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public List<string> options = new();
    public SceneEvent onValueChanged = new();

    /// <summary>Optional label that shows the chosen option's text.</summary>
    public Label? captionText;

    [SceneField]
    private int _value;

    public event Action<int>? ValueChanged;

    public bool IsExpanded { get; private set; }

    /// <summary>The chosen index; setting clamps to the options, and a change notifies.</summary>
    [SceneIgnore]
    public int value
    {
        get => Clamp(_value);
        set => Set(value, notify: true);
    }

    /// <summary>The chosen option's text, or empty with no options.</summary>
    public string CaptionText => options.Count == 0 ? string.Empty : options[value];

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    /// <summary>Updates the caption label after the options changed.</summary>
    public void RefreshShownValue()
    {
        if (captionText != null)
        {
            captionText.text = CaptionText;
        }
    }

    public void Show()
    {
        if (IsExpanded || !interactable)
        {
            return;
        }

        IsExpanded = true;
        Scene.TryGetSystem<UiSystem>()?.AddExpanded(this);
    }

    public void Hide()
    {
        if (!IsExpanded)
        {
            return;
        }

        IsExpanded = false;
        Scene.TryGetSystem<UiSystem>()?.RemoveExpanded(this);
    }

    /// <summary>The box of list item <paramref name="index"/> in screen pixels.</summary>
    public UiRect GetItemRect(int index)
    {
        var box = ScreenRect;
        var listHeight = box.Height * options.Count;
        var below = box.Y - listHeight >= 0f;
        var y = below ? box.Y - (box.Height * (index + 1)) : box.Y + (box.Height * (index + 1));
        return box with { Y = y };
    }

    /// <summary>The item under <paramref name="screenPosition"/> in the open list, or −1.</summary>
    public int ItemAt(Vector2 screenPosition)
    {
        if (!IsExpanded)
        {
            return -1;
        }

        for (var i = 0; i < options.Count; i++)
        {
            if (GetItemRect(i).Contains(screenPosition))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>While open, the whole screen belongs to the dropdown.</summary>
    public override bool Hit(Vector2 screenPosition) => IsExpanded || base.Hit(screenPosition);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return;
        }

        if (!IsExpanded)
        {
            Show();
            return;
        }

        var item = ItemAt(eventData.Position);
        if (item >= 0)
        {
            value = item;
        }

        Hide();
    }

    protected override void OnEnable() => RefreshShownValue();

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    private int Clamp(int v) => options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);

    private void Set(int v, bool notify)
    {
        var before = value;
        _value = Clamp(v);
        RefreshShownValue();
        if (notify && _value != before)
        {
            onValueChanged.Invoke(_value);
            ValueChanged?.Invoke(_value);
        }
    }
}
