namespace Duzidi.Platform.Physics;

/// <summary>Which pairs of layers make contacts and trigger overlaps. Queries ignore it; they use their own masks.</summary>
public sealed class LayerCollisionMatrix
{
    private readonly int[] _rows = new int[PhysicsLayers.Count];

    public LayerCollisionMatrix()
    {
        Array.Fill(_rows, PhysicsLayers.AllLayers);
    }

    /// <summary>The project's settings: held items touch nothing, and dropped items do not trip the player.</summary>
    public static LayerCollisionMatrix CreateDefault()
    {
        var matrix = new LayerCollisionMatrix();
        for (var layer = 0; layer < PhysicsLayers.Count; layer++)
        {
            matrix.Ignore(PhysicsLayers.HeldItem, layer, true);
        }

        matrix.Ignore(PhysicsLayers.DroppedItem, PhysicsLayers.Player, true);
        return matrix;
    }

    public bool Collide(int layerA, int layerB) => (_rows[layerA] & (1 << layerB)) != 0;

    /// <summary>The mask of layers that <paramref name="layer"/> collides with.</summary>
    public int MaskFor(int layer) => _rows[layer];

    public void Ignore(int layerA, int layerB, bool ignore)
    {
        PhysicsLayers.Validate(layerA);
        PhysicsLayers.Validate(layerB);
        Set(layerA, layerB, !ignore);
        Set(layerB, layerA, !ignore);
    }

    private void Set(int row, int column, bool collide)
    {
        if (collide)
        {
            _rows[row] |= 1 << column;
        }
        else
        {
            _rows[row] &= ~(1 << column);
        }
    }
}
