using System.Numerics;
using Duzidi.Tools.LevelBuilder.Plan;

namespace Duzidi.Tools.LevelBuilder.Build;

public enum SlabRole
{
    Wall,
    Lintel,
    Sill,
    Floor,
    Ceiling,
}

/// <summary>An axis-aligned box of level geometry owned by one space, faced with that space's material.</summary>
public sealed record Slab(Space Owner, SlabRole Role, Vector3 Center, Vector3 Size, string Material);
