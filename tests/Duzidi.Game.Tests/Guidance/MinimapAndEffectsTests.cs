/*
 * Tests small visual helpers one at a time: the minimap's scaling, footprints, the flashing
 * material colour, the random start material and the list of money sorted by distance. Each test
 * builds its component by hand in the shared fixture, runs a known number of frames and compares
 * the result with numbers worked out from the set-up. Map, Walker and Footprints do the repeated
 * building and searching.
 */
using System.Numerics;
using Duzidi.Game.Guidance;
using Duzidi.Game.Player;
using Duzidi.Game.Tests.Menu;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;
using Duzidi.Platform.Physics;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Tests.Guidance;

public class MinimapAndEffectsTests : IDisposable
{
    private readonly MenuFixture _f = new();

    /// <summary>
    /// Wires a map from two reference pairs, each joining a world point to a point on the map.
    /// Activation is deferred so that the component sees both pairs when it starts.
    /// </summary>
    private Minimap Map(Vector3 world1, Vector3 world2, Vector2 map1, Vector2 map2, Transform player)
    {
        using (_f.Scene.DeferActivation())
        {
            var map = _f.Obj("Map").AddComponent<Minimap>();
            map.minimapPoint_1 = _f.Obj("Mark 1").AddComponent<RectTransform>();
            map.minimapPoint_1.anchoredPosition = map1;
            map.minimapPoint_2 = _f.Obj("Mark 2").AddComponent<RectTransform>();
            map.minimapPoint_2.anchoredPosition = map2;
            map.worldPoint_1 = _f.Obj("World 1").Transform;
            map.worldPoint_1.Position = world1;
            map.worldPoint_2 = _f.Obj("World 2").Transform;
            map.worldPoint_2.Position = world2;
            map.playerMinimap = _f.Obj("Marker").AddComponent<RectTransform>();
            map.playerWorld = player;
            return map;
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(7f)]
    public void Minimap_RatioTwo_IgnoresHeight_AndPutsThePlayerOnTheMarks(float heightDifference)
    {
        var player = _f.Obj("Player").Transform;
        // Across the ground the world points are 60 and 80 apart, a distance of 100; on the map
        // they are 120 and 160 apart, a distance of 200, hence ratio 2. Counting the height of 7
        // would make the world distance about 100.2 and spoil the ratio.
        var map = Map(new Vector3(10f, 0f, 20f), new Vector3(70f, heightDifference, 100f), new Vector2(-50f, 30f), new Vector2(70f, 190f), player);
        Assert.Equal(2f, map.MinimapRatio, 5);

        // Standing on the first world point must give exactly the first map point, whatever the
        // player's height.
        player.Position = new Vector3(10f, 3f, 20f);
        _f.Frames(1);
        Assert.Equal(new Vector2(-50f, 30f), map.playerMinimap!.anchoredPosition);

        // The player is now (5, -10) from the first world point in x and z. Times 2 that is (10,
        // -20), and added to (-50, 30) it gives (-40, 10).
        player.Position = new Vector3(15f, 0f, 10f);
        _f.Frames(1);
        Assert.Equal(new Vector2(-40f, 10f), map.playerMinimap.anchoredPosition);
    }

    /// <summary>
    /// Places a walker under a parent object, turned by 90 degrees, so that the tests can tell
    /// whether a print takes over the parent and the heading.
    /// </summary>
    private Trails Walker(Vector3 at, bool ground)
    {
        if (ground)
        {
            _f.Box("Ground", new Vector3(0f, -0.05f, 0f), new Vector3(40f, 0.1f, 40f), PhysicsLayers.Ground);
        }

        var parent = _f.Obj("Level");
        var obj = _f.Obj("Walker", parent.Transform);
        obj.Transform.Position = at;
        obj.Transform.Rotation = Angles.Euler(0f, 90f, 0f);
        var trails = obj.AddComponent<Trails>();
        trails.trailObject = _f.Content.Templates.AddText("Footprint", """{ "name": "Footprint" }""", "test");
        // The field is a bit mask, so the layer number is shifted into its bit.
        trails.groundLayer = 1 << PhysicsLayers.Ground;
        return trails;
    }

    private List<SceneObject> Footprints()
    {
        var all = new List<SceneObject>();
        _f.Scene.GetAllObjects(all);
        return all.FindAll(o => o.Name == "Footprint");
    }

    [Fact]
    public void Trails_FirstAtOnceThenEveryPointThreeSeconds_FlatOnTheGroundFacingForward()
    {
        var trails = Walker(new Vector3(2f, 0.5f, 3f), ground: true);
        // Two frames are far less than the 0.3 second interval, so a single print proves that the
        // first one does not wait.
        _f.Frames(2);
        Assert.Single(Footprints());

        // In all 59 frames have run, about 0.98 seconds. Prints at 0, 0.3, 0.6 and 0.9 make four,
        // and the fifth would come only at 1.2.
        _f.Seconds(0.95f);
        var prints = Footprints();
        Assert.Equal(4, prints.Count);
        var print = prints[0].Transform;
        Assert.Equal(new Vector3(2f, 0.9f, 3f), print.Position);
        Assert.Same(trails.Transform.Parent, print.Parent);
        // The print's up axis must match the level ground and its forward axis the walker's
        // heading; the small tolerance absorbs float rounding.
        Assert.True(Vector3.Distance(Vector3.UnitY, print.Up) < 1e-4f);
        Assert.True(Vector3.Distance(trails.Transform.Forward, print.Forward) < 1e-4f);
    }

    [Fact]
    public void Trails_WithoutGroundInReach_TakeTheObjectsRotation()
    {
        // At a height of 200 with no ground box there is nothing to align with, so the print must
        // copy the walker's tilt on all three axes.
        var trails = Walker(new Vector3(0f, 200f, 0f), ground: false);
        trails.Transform.Rotation = Angles.Euler(20f, 30f, 10f);
        _f.Frames(2);

        var print = Assert.Single(Footprints()).Transform;
        Assert.True(Quaternion.Dot(trails.Transform.Rotation, print.Rotation) > 0.9999f);
    }

    [Fact]
    public void ObjectEmission_DrivesEveryMaterialAlongTheCurve_AlphaIncluded()
    {
        var a = new Material("A");
        var b = new Material("B");
        var emission = _f.Obj("Flash").AddComponent<ObjectEmission>();
        emission.flashingMaterials = new[] { a, b };
        // The curve falls from 1 to 0 within one second.
        emission._lightCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 0f));
        _f.Seconds(0.5f);

        // Halfway along the curve the value is near 0.5; the wide range leaves room for the shape
        // of the curve and for a frame more or less.
        Assert.InRange(a.Color.X, 0.3f, 0.7f);
        Assert.Equal(a.Color, b.Color);
        Assert.Equal(a.Color.X, a.Color.W);

        // The total is now 1.5 seconds, past the last key. The colour stays at zero in all four
        // channels, so the curve holds its end and does not start again.
        _f.Seconds(1f);
        Assert.Equal(Vector4.Zero, a.GetColor(Material.BaseColorName));
    }

    [Fact]
    public void RandomStartMat_PicksOneOfTheListedMaterials()
    {
        var mats = new[] { new Material("M0"), new Material("M1"), new Material("M2") };
        var seen = new HashSet<string>();
        // If the picks are even, thirty of them miss one of the three materials with a chance of
        // about 3 x (2/3)^30, or 0.00002, so the full set is expected.
        for (var i = 0; i < 30; i++)
        {
            var obj = _f.Obj("Prop");
            var renderer = obj.AddComponent<MeshRenderer>();
            obj.AddComponent<RandomStartMat>().mats = mats;
            _f.Frames(1);
            seen.Add(renderer.Material!.Name);
        }

        Assert.Equal(new HashSet<string> { "M0", "M1", "M2" }, seen);
    }

    [Fact]
    public void SoulRenderer_SortsMoneyByDistanceToThePlayer_AndUpdateListRebuilds()
    {
        var player = _f.Obj("Player");
        // The motor is present but disabled, so the player stays where the test puts it.
        player.AddComponent<PlayerMotor>().Enabled = false;
        SceneObject Money(string name, float z)
        {
            var m = _f.Obj(name);
            m.Tag = "Money";
            m.Transform.Position = new Vector3(0f, 0f, z);
            return m;
        }

        // Created in an order that is not the sorted one. Seen from the origin the distances are
        // 9, 1 and 4; the negative z of the third shows that distance counts, not the coordinate.
        var far = Money("Far", 9f);
        var near = Money("Near", 1f);
        var mid = Money("Mid", -4f);
        var souls = _f.Obj("Souls").AddComponent<SoulRenderer>();
        souls.StartList();
        _f.Frames(1);
        Assert.Equal(new[] { near, mid, far }, souls.souls);

        // From z = 10 the distances become 1, 9 and 14. The order follows on the next frame,
        // without a call to rebuild the list.
        player.Transform.Position = new Vector3(0f, 0f, 10f);
        _f.Frames(1);
        Assert.Equal(new[] { far, near, mid }, souls.souls);

        // The destroyed object needs a frame to leave the scene before UpdateList gathers the
        // money again.
        _f.Scene.Destroy(far);
        _f.Frames(1);
        souls.UpdateList();
        _f.Frames(1);
        Assert.Equal(new[] { near, mid }, souls.souls);
    }

    public void Dispose() => _f.Dispose();
}
