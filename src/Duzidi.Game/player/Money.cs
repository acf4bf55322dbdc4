using Duzidi.Platform.Core;

namespace Duzidi.Game.Player;

/// <summary>What a money object or money bag is worth when the player picks it up.</summary>
public sealed class Money : Component
{
    public int amount = 1;
}
