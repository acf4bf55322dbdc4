using Duzidi.Platform.Core;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Menu;

/// <summary>The settings panel: volume, look sensitivity, quality and the effects switch.</summary>
public sealed class GameSettings : Component
{
    public Slider? _volumeSlider;
    public Slider? _sensSlider;
    public Dropdown? _qualityMenu;
    public Toggle? _effects;
}
