using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Graphics;

/// <summary>A light at its object's position, shining along its local +z (spot and directional).</summary>
public sealed class Light : Component, ISystemSlotted
{
    public LightType Type { get; set; } = LightType.Point;

    /// <summary>RGB 0..1; alpha unused.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    public float Intensity { get; set; } = 1f;

    /// <summary>Point and spot lights fade to nothing at this distance.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot, degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    /// <summary>Kept when the quality level allows fewer lights than are in view (the player's torch).</summary>
    public bool Important { get; set; }

    internal int SystemSlot { get; set; } = -1;

    int ISystemSlotted.SystemSlot { get => SystemSlot; set => SystemSlot = value; }

    public RenderLight ToRenderLight() => new()
    {
        Type = Type,
        Position = Transform.Position,
        Direction = Transform.Forward,
        Color = Color,
        Intensity = Intensity,
        Range = Range,
        SpotAngle = SpotAngle,
        Important = Important,
    };

    protected override void OnEnable() => Scene.TryGetSystem<GraphicsSystem>()?.Add(this);

    protected override void OnDisable() => Scene.TryGetSystem<GraphicsSystem>()?.Remove(this);
}
