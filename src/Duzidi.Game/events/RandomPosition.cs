using Duzidi.Platform.Core;

namespace Duzidi.Game.Events;

/// <summary>Marks a candidate start position for the item named <see cref="_itemName"/> (objects tagged "ItemPosition").</summary>
public sealed class RandomPosition : Component
{
    public string _itemName = "Null";
}
