using Duzidi.Platform.Core;

namespace Duzidi.Game.Player;

/// <summary>The prompt shown while the player aims at this object; it offers no interaction.</summary>
public sealed class ObjectDescription : Component
{
    public string _text = string.Empty;
}
