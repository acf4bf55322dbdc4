namespace Duzidi.Platform.Graphics;

/// <summary>Static geometry of one material in one cell of the level, baked into world space.</summary>
public sealed class StaticBatch
{
    public StaticBatch(Material material, Mesh mesh, int sourceCount)
    {
        Material = material;
        Mesh = mesh;
        Bounds = Bounds.Of(mesh);
        SourceCount = sourceCount;
    }

    public Material Material { get; }

    /// <summary>World-space mesh; its vertex count never exceeds the batcher's limit.</summary>
    public Mesh Mesh { get; }

    public Bounds Bounds { get; }

    /// <summary>How many draw items went into this batch.</summary>
    public int SourceCount { get; }
}
