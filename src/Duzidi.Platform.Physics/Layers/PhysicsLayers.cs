/*
 * Defines the layer numbers and converts between numbers, names and bit masks. The name table is
 * filled once at type initialisation and indexed by layer number; LayerToName reads it directly,
 * while NameToLayer searches it and GetMask builds on that search. LayerCollisionMatrix sizes its
 * rows by Count and calls Validate before changing a pair.
 */
namespace Duzidi.Platform.Physics;

/// <summary>The physics layers by number and name, in one place. Layer masks are ints with bit n for layer n (-1 sees all).</summary>
public static class PhysicsLayers
{
    /// <summary>
    /// Tied to the mask type: an int has 32 bits, one per layer, so a larger count would not fit.
    /// </summary>
    public const int Count = 32;
    public const int AllLayers = -1;

    public const int Default = 0;
    public const int TransparentFx = 1;
    public const int IgnoreRaycast = 2;
    public const int Trigger = 3;
    public const int Water = 4;
    public const int UI = 5;
    public const int Walls = 8;
    public const int Ground = 9;
    public const int Interactable = 10;
    public const int Furniture = 11;
    public const int OpenedFurniture = 12;
    public const int HideSpot = 13;
    public const int Door = 14;
    public const int HeldItem = 15;
    public const int Item = 16;
    public const int Player = 17;
    public const int Enemy = 18;
    public const int Lock = 19;
    public const int Obstacle = 20;
    public const int Minimap = 21;
    public const int DroppedItem = 22;

    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[Count];
        names[Default] = "Default";
        names[TransparentFx] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Trigger] = "Trigger";
        names[Water] = "Water";
        names[UI] = "UI";
        names[Walls] = "Walls";
        names[Ground] = "Ground";
        names[Interactable] = "Interactable";
        names[Furniture] = "Furniture";
        names[OpenedFurniture] = "OpenedFurniture";
        names[HideSpot] = "HideSpot";
        names[Door] = "Door";
        names[HeldItem] = "HeldItem";
        names[Item] = "Item";
        names[Player] = "Player";
        names[Enemy] = "Enemy";
        names[Lock] = "Lock";
        names[Obstacle] = "Obstacle";
        names[Minimap] = "Minimap";
        names[DroppedItem] = "DroppedItem";
        // Numbers without a name, such as 6, 7 and 23 to 31, are still null here; filling them
        // keeps LayerToName from returning null.
        for (var i = 0; i < Count; i++)
        {
            names[i] ??= string.Empty;
        }

        return names;
    }

    /// <summary>The name of a layer; empty for an unnamed layer.</summary>
    public static string LayerToName(int layer) => IsValid(layer) ? Names[layer] : string.Empty;

    /// <summary>The layer of a name (exact, case-sensitive), or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        // Unnamed slots hold the empty string, so without this check an empty name would match
        // layer 6.
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        for (var i = 0; i < Count; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            // Skipping -1 matters because C# uses the low five bits of a shift count: 1 << -1
            // would set bit 31.
            if (layer >= 0)
            {
                // "Walls" and "Ground" give 256 | 512 = 768.
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    /// <summary>
    /// Expects a layer in 0..31 and does not check it; layer 31 gives a negative int.
    /// </summary>
    public static int MaskOf(int layer) => 1 << layer;

    /// <summary>
    /// Compares with != 0 because the result for layer 31 is negative, which &gt; 0 would miss.
    /// </summary>
    public static bool MaskContains(int mask, int layer) => (mask & (1 << layer)) != 0;

    /// <summary>
    /// The cast turns negative numbers into huge ones (-1 becomes 4294967295), so one comparison
    /// covers both ends of the range.
    /// </summary>
    public static bool IsValid(int layer) => (uint)layer < Count;

    internal static void Validate(int layer)
    {
        if (!IsValid(layer))
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A physics layer is 0..31.");
        }
    }
}
