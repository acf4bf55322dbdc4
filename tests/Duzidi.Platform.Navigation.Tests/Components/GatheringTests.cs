/*
 * Checks which scene colliders end up in the bake at scene start, and that the hash used to
 * recognise unchanged input agrees with them. Scenes are filled with colliders first and then set
 * on the engine, which triggers the bake. The first two tests probe the finished mesh with paths
 * and polygon lookups. The last compares the hash stored at the start with hashes computed from
 * the live colliders in different orders.
 */
using System.Numerics;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;
using Duzidi.Platform.Navigation;
using Duzidi.Platform.Physics;

namespace Duzidi.Platform.Navigation.Tests;

public sealed class GatheringTests
{
    private static SceneObject Box(Scene scene, string name, Vector3 center, Vector3 size, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// One walk along z = 3 from x = 1 to 11 crosses the trigger, the door leaf and the crate. Each
    /// would cut the floor in two if it were baked, so a complete path shows that all three were
    /// left out.
    /// </summary>
    [Fact]
    public void SceneStart_BakesStaticColliders_AndLeavesOutDoorsTriggersAndBodies()
    {
        using var engine = new Engine(Log.Silent(), 1);
        PhysicsSetup.Install(engine);
        NavigationSetup.Install(engine, Level.Agent());
        var scene = engine.CreateScene("Gather");
        // The centre lies 0.1 below zero and the box is 0.2 thick, so the walkable top is at y =
        // 0, spanning x 0 to 12 and z 0 to 6.
        Box(scene, "Floor", new Vector3(6, -0.1f, 3), new Vector3(12, 0.2f, 6));
        // A wall across x = 6 with a 1.4 doorway at z 2.3..3.7, closed by a door leaf under an obstacle root.
        Box(scene, "Wall south", new Vector3(6, 1.5f, 1.15f), new Vector3(0.2f, 3, 2.3f));
        Box(scene, "Wall north", new Vector3(6, 1.5f, 4.85f), new Vector3(0.2f, 3, 2.3f));
        var door = scene.CreateObject("Door");
        door.Transform.Position = new Vector3(6, 0, 3);
        // The obstacle is switched off so that it plays no part in the path itself. The leaf below
        // it must still be left out of the bake, because it fills the whole doorway.
        door.AddComponent<NavMeshObstacle>().Enabled = false;
        Box(scene, "Leaf", new Vector3(6, 1, 3), new Vector3(0.1f, 2, 1.4f), door.Transform);
        Box(scene, "Trigger", new Vector3(3, 1, 3), new Vector3(2, 2, 6)).GetComponent<BoxCollider>()!.IsTrigger = true;
        // Spans the full depth of the floor, so there is no way round it. Its rigidbody is what
        // keeps it out of the bake.
        Box(scene, "Crate", new Vector3(9, 0.5f, 3), new Vector3(1, 1, 6)).AddComponent<Rigidbody>();
        Box(scene, "Pillar", new Vector3(2, 1, 1), new Vector3(0.6f, 2, 0.6f));
        // Mirrored by its scale: its top must still face up and be walkable.
        Box(scene, "Mirrored stage", new Vector3(6, 0.5f, 8), new Vector3(12, 1, 4)).Transform.LocalScale = new Vector3(-1, 1, 1);

        engine.SetScene(scene);

        var mesh = scene.Navigation().Mesh!;
        var status = new NavQuery(mesh).FindPath(new Vector3(1, 0, 3), new Vector3(11, 0, 3), new NavPath());
        Assert.Equal(NavPathStatus.Complete, status);
        Assert.True(mesh.FindPolygonAt(new Vector3(3, 0, 3), 0.2f) >= 0, "the trigger blocked the floor");
        // The pillar and the south wall are plain colliders and must block. Without these two
        // checks, a bake that gathered only the floor would pass.
        Assert.Equal(-1, mesh.FindPolygonAt(new Vector3(2, 0, 1), 0.5f));
        Assert.Equal(-1, mesh.FindPolygonAt(new Vector3(6, 0, 1), 0.5f));
        Assert.True(mesh.FindPolygonAt(new Vector3(6, 1, 8), 0.1f) >= 0, "the mirrored stage top is not walkable");
    }

    [Fact]
    public void SceneStart_BakesOnlyObjectsMarkedStatic_WhenTheSceneMarksAny()
    {
        using var engine = new Engine(Log.Silent(), 1);
        PhysicsSetup.Install(engine);
        NavigationSetup.Install(engine, Level.Agent());
        var scene = engine.CreateScene("Gather");
        var building = scene.CreateObject("Building");
        // Only the parent is marked, and the floor and pillar below it must count as static too.
        // One marked object is enough to leave out the unmarked crate.
        building.IsStatic = true;
        Box(scene, "Floor", new Vector3(6, -0.1f, 3), new Vector3(12, 0.2f, 6), building.Transform);
        Box(scene, "Pillar", new Vector3(3, 1, 3), new Vector3(1, 2, 1), building.Transform);
        Box(scene, "Loose crate", new Vector3(9, 0.5f, 3), new Vector3(1, 1, 1));

        engine.SetScene(scene);

        var mesh = scene.Navigation().Mesh!;
        Assert.Equal(-1, mesh.FindPolygonAt(new Vector3(3, 0, 3), 0.3f));
        Assert.True(mesh.FindPolygonAt(new Vector3(9, 0, 3), 0.3f) >= 0);
    }

    /// <summary>
    /// Runs once with a marked building and once with nothing marked, so both rules for choosing
    /// colliders are covered by the same scene.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StartHash_ReadFromTheLiveColliders_IsTheHashOfTheCollidersTheBakeGathers(bool markStatic)
    {
        using var engine = new Engine(Log.Silent(), 1);
        PhysicsSetup.Install(engine);
        NavigationSetup.Install(engine, Level.Agent());
        var scene = engine.CreateScene("Gather");
        var building = scene.CreateObject("Building");
        building.IsStatic = markStatic;
        // The offset and turn give the children world placements that differ from their local
        // ones, so a hash built from local values alone would miss part of the input.
        building.Transform.Position = new Vector3(0.3f, 0, -0.2f);
        building.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0);
        var floor = Box(scene, "Floor", new Vector3(6, -0.1f, 3), new Vector3(12, 0.2f, 6), building.Transform).GetComponent<BoxCollider>()!;
        floor.Center = new Vector3(0, 0.05f, 0.1f);
        Box(scene, "Mirrored", new Vector3(2, 0.5f, 5), new Vector3(2, 1, 1), building.Transform).Transform.LocalScale = new Vector3(-1, 1, 1);
        var ball = scene.CreateObject("Ball", building.Transform);
        ball.Transform.Position = new Vector3(8, 0.5f, 1);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var post = scene.CreateObject("Post", building.Transform);
        post.Transform.Position = new Vector3(9, 1, 4);
        var capsule = post.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 2;
        var ramp = scene.CreateObject("Ramp", building.Transform);
        ramp.Transform.Position = new Vector3(4, 0, 1);
        // A negative scale on one axis mirrors the mesh and reverses its triangle winding, a case
        // that gathering has to handle.
        ramp.Transform.LocalScale = new Vector3(1, 1, -1);
        ramp.AddComponent<MeshCollider>().Mesh = new Mesh(
            "ramp", [new(0, 0, 0), new(0, 0, 2), new(2, 1, 2), new(2, 1, 0)], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 1, 2, 0, 2, 3]);
        // A mesh collider with no mesh has no triangles to give, so it must be passed over and not
        // add to the count below.
        scene.CreateObject("No mesh", building.Transform).AddComponent<MeshCollider>();
        Box(scene, "Trigger", new Vector3(3, 1, 3), new Vector3(2, 2, 6), building.Transform).GetComponent<BoxCollider>()!.IsTrigger = true;
        Box(scene, "Loose crate", new Vector3(10, 0.5f, 5), new Vector3(1, 1, 1));

        engine.SetScene(scene);

        var gathered = NavInputGathering.FromStaticColliders(scene);
        // Floor, mirrored box, ball, post and ramp make five. The loose crate is the sixth, and
        // counts only when nothing is marked static. The trigger and the empty mesh collider are
        // in neither total.
        Assert.Equal(markStatic ? 5 : 6, gathered.Count);
        var colliders = new List<Collider>();
        NavInputGathering.StaticLevelColliders(scene, uint.MaxValue, colliders);
        var start = scene.Navigation().InputHash;
        Assert.Equal(NavInputGathering.HashColliders(colliders, Level.Agent()), start);

        // Switched off and on, the floor moves to the end of the physics' list: the same set hashes the same.
        floor.Enabled = false;
        floor.Enabled = true;
        Assert.Equal(start, NavInputGathering.HashStaticColliders(scene, Level.Agent()));
        // Reversing the list is a second reordering, this time without the physics system, and
        // shows that the hash does not depend on the order of its input.
        colliders.Reverse();
        Assert.Equal(start, NavInputGathering.HashColliders(colliders, Level.Agent()));
    }
}
