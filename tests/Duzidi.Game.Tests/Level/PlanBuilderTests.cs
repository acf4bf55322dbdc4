/*
 * Checks how a BuildingPlan becomes wall, floor and stair geometry, and which plans are refused.
 * The tests write a small plan in code, pass it to WallBuilder or FloorBuilder, and study the
 * returned slabs as axis-aligned boxes given by centre and full size. Walls are judged by where
 * slabs stand and by points that must lie inside one, so a wall may be cut into any number of
 * pieces. The refusal test looks for a telling word in the exception message.
 */
using System.Numerics;
using Duzidi.Tools.LevelBuilder.Build;
using Duzidi.Tools.LevelBuilder.Plan;

namespace Duzidi.Game.Tests.Level;

public class PlanBuilderTests
{
    private static readonly Surface A = new("FloorA", "WallA", "CeilingA");
    private static readonly Surface B = new("FloorB", "WallB", "CeilingB");

    // Two 4 × 4 rooms side by side, sharing the wall on x = 4, with a door in it at z = 2.
    private static BuildingPlan TwoRooms() => new BuildingPlan("Test")
        .Room(0, "West", 0, 0, 4, 4, A)
        .Room(0, "East", 4, 0, 8, 4, B)
        .DoorZ(0, "Door", 4, 2);

    [Fact]
    public void SharedWall_HasOneSlabPerSide_FacedWithEachRoomsMaterial_AndADoorGap()
    {
        var slabs = WallBuilder.Build(TwoRooms());
        // Keeps slabs that are thin along x and centred near x = 4, which leaves out walls running
        // along x, since those are long in that direction.
        var shared = slabs.FindAll(s => MathF.Abs(s.Center.X - 4f) < 0.2f && s.Size.X < 0.2f);

        Assert.Contains(shared, s => s.Material == "WallA" && s.Center.X < 4f);
        Assert.Contains(shared, s => s.Material == "WallB" && s.Center.X > 4f);
        foreach (var s in shared)
        {
            var z0 = s.Center.Z - (s.Size.Z * 0.5f);
            var z1 = s.Center.Z + (s.Size.Z * 0.5f);
            var y0 = s.Center.Y - (s.Size.Y * 0.5f);
            // A slab blocks the door if it spans the door's middle at z = 2 and starts below the
            // door's top. The 0.01 lets a lintel resting exactly at DoorHeight pass despite
            // rounding.
            var coversDoor = z0 < 2f && z1 > 2f && y0 < Dimensions.DoorHeight - 0.01f;
            Assert.False(coversDoor, $"{s.Role} at {s.Center} fills the doorway");
        }

        Assert.Equal(2, shared.FindAll(s => s.Role == SlabRole.Lintel).Count);
    }

    [Fact]
    public void OuterWalls_AreClosed_AroundBothRooms()
    {
        var slabs = WallBuilder.Build(TwoRooms());
        // Every metre of the perimeter (x = 0, x = 8, z = 0, z = 4) lies inside some full-height slab.
        var probes = new List<Vector3>();
        // Probes sit at the middle of each metre, 0.5 to 7.5, one unit up and 0.05 inside the
        // outline.
        for (var u = 0.5f; u < 8f; u += 1f)
        {
            probes.Add(new Vector3(u, 1f, 0.05f));
            probes.Add(new Vector3(u, 1f, 3.95f));
        }

        for (var u = 0.5f; u < 4f; u += 1f)
        {
            probes.Add(new Vector3(0.05f, 1f, u));
            probes.Add(new Vector3(7.95f, 1f, u));
        }

        foreach (var p in probes)
        {
            Assert.True(slabs.Exists(s => Inside(s, p)), $"no wall at {p}");
        }
    }

    [Fact]
    public void Stairwell_LeavesNoCeilingBelow_AndOnlyTheLandingAbove()
    {
        var plan = new BuildingPlan("Test").Stairwell("Stairs", 0, 0, 0, 8, 2, Heading.PlusX, A);
        var slabs = FloorBuilder.Build(plan);

        Assert.Single(slabs, s => s.Role == SlabRole.Floor);
        Assert.Single(slabs, s => s.Role == SlabRole.Ceiling && s.Owner.Level == 1);
        // Walking the full length of the flight must end at x = 8, the far end of the stairwell.
        var landing = StairBuilder.Place(plan.Stairs[0], StairBuilder.Length(plan.Stairs[0]), 1f, Dimensions.StoreyPitch);
        Assert.Equal(8f, landing.X);
    }

    [Theory]
    [InlineData("overlap")]
    [InlineData("off-grid")]
    [InlineData("door on no wall")]
    [InlineData("door past the wall's end")]
    public void BadPlans_AreRefused_WithTheNameOfTheFault(string fault)
    {
        // Plan calls and Build share the lambda, so the refusal may come from either.
        var error = Assert.Throws<ArgumentException>(() =>
        {
            var plan = new BuildingPlan("Test").Room(0, "Room", 0, 0, 4, 4, A);
            switch (fault)
            {
                case "overlap": plan.Room(0, "Other", 3, 3, 6, 6, B); break;
                case "off-grid": plan.Room(0, "Other", 4, 0, 6.5f, 4, B); break;
                case "door on no wall": plan.DoorZ(0, "Stray", 2, 2); break;
                // 3.7 is still on a wall that ends at 4, but leaves just 0.3 beyond the door's
                // middle.
                default: plan.DoorX(0, "Stray", 0, 3.7f); break;
            }

            WallBuilder.Build(plan);
        });

        // Both door faults are recognised by the door's own name, "Stray".
        Assert.Contains(fault is "overlap" ? "overlaps" : fault is "off-grid" ? "whole units" : "Stray", error.Message);
    }

    private static bool Inside(Slab s, Vector3 p)
    {
        var d = Vector3.Abs(p - s.Center);
        var h = s.Size * 0.5f;
        return d.X <= h.X && d.Y <= h.Y && d.Z <= h.Z;
    }
}
