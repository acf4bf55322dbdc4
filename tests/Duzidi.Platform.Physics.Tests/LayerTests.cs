/*
 * Pins down the physics layer table and the matrix that decides which layers collide. The name
 * tests go straight to the static lookups, while the matrix is checked both through a stepped
 * world and by asking a default matrix directly.
 */
using System.Numerics;

namespace Duzidi.Platform.Physics.Tests;

public sealed class LayerTests
{
    [Theory]
    [InlineData(0, "Default")]
    [InlineData(12, "OpenedFurniture")]
    [InlineData(15, "HeldItem")]
    [InlineData(22, "DroppedItem")]
    [InlineData(17, "Player")]
    public void LayerNames_MapBothWays_ForTheFixedLayers(int layer, string name)
    {
        Assert.Equal(name, PhysicsLayers.LayerToName(layer));
        Assert.Equal(layer, PhysicsLayers.NameToLayer(name));
    }

    [Fact]
    public void LayerNames_AreExact_AndUnknownNamesAddNothingToAMask()
    {
        // Lookup is case-sensitive: "Player" is layer 17, but "player" gives -1.
        Assert.Equal(-1, PhysicsLayers.NameToLayer("player"));
        Assert.Equal(string.Empty, PhysicsLayers.LayerToName(31));
        // Walls is bit 8 and Player bit 17; the unknown "Nowhere" sets no bit.
        Assert.Equal((1 << 8) | (1 << 17), PhysicsLayers.GetMask("Walls", "Player", "Nowhere"));
    }

    [Fact]
    public void CollisionMatrix_LetsABodyFallThroughAFloorOnAnIgnoredLayer()
    {
        using var world = new PhysicsWorld();
        world.Floor().Layer = PhysicsLayers.Ground;
        var crate = world.CreateBody(BodyMotion.Dynamic);
        crate.SetPose(new Vector3(0f, 1f, 0f), Quaternion.Identity);
        crate.AddBox(new Vector3(0.5f, 0.5f, 0.5f)).Layer = PhysicsLayers.Item;
        world.Collisions.Ignore(PhysicsLayers.Item, PhysicsLayers.Ground, true);

        world.Run(100);

        // The floor's top is at 0, so a crate it held up would rest with its centre near 0.25.
        Assert.True(crate.Position.Y < -2f);
    }

    [Fact]
    public void CollisionMatrix_DefaultKeepsHeldItemsOutOfEverything()
    {
        var matrix = LayerCollisionMatrix.CreateDefault();

        Assert.False(matrix.Collide(PhysicsLayers.HeldItem, PhysicsLayers.Walls));
        Assert.False(matrix.Collide(PhysicsLayers.Player, PhysicsLayers.HeldItem));
        Assert.False(matrix.Collide(PhysicsLayers.Player, PhysicsLayers.DroppedItem));
        Assert.True(matrix.Collide(PhysicsLayers.DroppedItem, PhysicsLayers.Ground));
    }
}
