using Duzidi.Platform.Core;

namespace Duzidi.Game.Player;

/// <summary>
/// A wardrobe, bed or box the player can hide in. Its first child is the view anchor; the stalker reads the kind
/// (0 none, 1 wardrobe, 2 bed, 3 box) and the kill spot.
/// </summary>
public sealed class HideSpot : Component
{
    public string[] furnitureTag = { "Wardrobe", "Bed", "Chest" };
    public int furnituteLayer;
    public Transform? killSpot;
}
