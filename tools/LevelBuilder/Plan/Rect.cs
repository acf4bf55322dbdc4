namespace Duzidi.Tools.LevelBuilder.Plan;

/// <summary>A floor-plan rectangle in world units, x0 &lt; x1 and z0 &lt; z1.</summary>
public readonly record struct Rect(float X0, float Z0, float X1, float Z1)
{
    public float Width => X1 - X0;

    public float Depth => Z1 - Z0;

    public float CenterX => (X0 + X1) * 0.5f;

    public float CenterZ => (Z0 + Z1) * 0.5f;

    public bool Contains(float x, float z) => x > X0 && x < X1 && z > Z0 && z < Z1;
}
