namespace Duzidi.Platform.Graphics;

/// <summary>
/// Merges static draw items by material and by square cells on the ground plane, so a level draws in few calls
/// yet far cells can still be culled. The result depends only on the input order and material ids.
/// </summary>
public static class StaticBatcher
{
    /// <summary>Vertices per batch; 16-bit indices on the GPU side.</summary>
    public const int MaxVerticesPerBatch = 65535;

    /// <summary>
    /// Builds batches. An item larger than <paramref name="maxVertices"/> becomes a batch of its own;
    /// a cell that overflows is split into several batches.
    /// </summary>
    public static List<StaticBatch> Build(IReadOnlyList<DrawItem> items, float cellSize = 32f, int maxVertices = MaxVerticesPerBatch)
    {
        var keys = new List<(int Material, int CellX, int CellZ, int Index)>(items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            var c = items[i].WorldBounds.Center;
            keys.Add((items[i].Material.Id, (int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Z / cellSize), i));
        }

        keys.Sort((a, b) =>
        {
            var d = a.Material.CompareTo(b.Material);
            if (d == 0)
            {
                d = a.CellX.CompareTo(b.CellX);
            }

            if (d == 0)
            {
                d = a.CellZ.CompareTo(b.CellZ);
            }

            return d != 0 ? d : a.Index.CompareTo(b.Index);
        });

        var batches = new List<StaticBatch>();
        var builder = new MeshBuilder();
        var count = 0;
        Material? material = null;
        (int, int, int) group = default;
        foreach (var k in keys)
        {
            var item = items[k.Index];
            var g = (k.Material, k.CellX, k.CellZ);
            var full = builder.VertexCount > 0 && builder.VertexCount + item.Mesh.VertexCount > maxVertices;
            if (count > 0 && (g != group || full))
            {
                batches.Add(Flush(builder, material!, count, batches.Count));
                count = 0;
            }

            group = g;
            material = item.Material;
            builder.Append(item.Mesh, item.World);
            count++;
        }

        if (count > 0)
        {
            batches.Add(Flush(builder, material!, count, batches.Count));
        }

        return batches;
    }

    private static StaticBatch Flush(MeshBuilder builder, Material material, int count, int index)
    {
        var batch = new StaticBatch(material, builder.ToMesh($"Static {material.Name} {index}"), count);
        builder.Clear();
        return batch;
    }
}
