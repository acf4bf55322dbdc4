/*
 * Stores the bake of a small yard, starts the yard again with one named change, and checks whether
 * the stored bake is used or replaced. Start builds the whole engine and scene for a change name,
 * and Changes pairs each name with the expected outcome. BakePath links the two starts: the first
 * finds no file there, and the test writes its bake to it before the second. An unknown change
 * name would act like "none", so the strings in Start and Changes must match.
 */
using System.Numerics;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;
using Duzidi.Platform.Physics;

namespace Duzidi.Platform.Navigation.Tests;

/// <summary>A stored bake checked against a level of colliders, as the game's levels are.</summary>
public sealed class ColliderBakeCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so each gets an empty folder and
    /// can't pick up another case's bake.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("duzidi-bake-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string BakePath => Path.Combine(_folder, "yard" + NavBakeFile.Extension);

    /// <summary>
    /// A yard of static boxes, a ball and a post under a turned static parent, with <paramref name="change"/> made
    /// before it starts; a trigger, a crate on a body and a door leaf under an obstacle are not level geometry.
    /// </summary>
    private (Engine Engine, NavigationSystem Navigation, MemoryLogSink Log) Start(string change)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var engine = new Engine(log, 1);
        PhysicsSetup.Install(engine);
        // The radius belongs to the agent, not the level, yet changing it must also make the
        // stored bake stale.
        NavigationSetup.Install(engine, Level.Agent(radius: change == "wider agent" ? 0.5f : 0.4f));
        var scene = engine.CreateScene("Yard");
        var yard = scene.CreateObject("Yard");
        yard.IsStatic = true;
        // The offset and turn make the children's world placement depend on the parent, not only
        // on their own local values.
        yard.Transform.Position = new Vector3(0.3f, 0, 0.4f);
        yard.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        Box(scene, "Floor", new Vector3(6, -0.1f, 4), new Vector3(12, 0.2f, 8), yard.Transform);
        var wallAt = change switch
        {
            "wall moved" => new Vector3(6.1f, 1.5f, 2),
            "last-bit noise" => new Vector3(MathF.BitIncrement(6f), 1.5f, 2),
            _ => new Vector3(6, 1.5f, 2),
        };
        if (change != "wall removed")
        {
            var wall = Box(scene, "Wall", wallAt, new Vector3(0.2f, 3, change == "box resized" ? 4.05f : 4), yard.Transform);
            wall.Transform.LocalRotation = change == "box turned" ? Quaternion.CreateFromYawPitchRoll(0.02f, 0, 0) : Quaternion.Identity;
            var collider = wall.GetComponent<BoxCollider>()!;
            collider.Center = change == "centre moved" ? new Vector3(0, 0, 0.1f) : Vector3.Zero;
            // The collider stays in the scene but is switched off, which has to count as a change
            // just as removing the wall does.
            collider.Enabled = change != "wall switched off";
        }

        if (change == "wall added")
        {
            Box(scene, "Second wall", new Vector3(3, 1.5f, 6), new Vector3(0.2f, 3, 3), yard.Transform);
        }

        var ball = scene.CreateObject("Ball", yard.Transform);
        ball.Transform.Position = new Vector3(9, 0.5f, 6);
        ball.AddComponent<SphereCollider>().Radius = change == "ball grown" ? 0.6f : 0.5f;
        var post = scene.CreateObject("Post", yard.Transform);
        post.Transform.Position = new Vector3(2, 1, 2);
        var capsule = post.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = change == "post taller" ? 2.5f : 2;

        // The trigger, crate and leaf move by a whole unit, far more than the 0.1 that makes a
        // wall stale, so a match shows they are left out and not merely within tolerance.
        Box(scene, "Trigger", new Vector3(3, 1, 5) + Shift("trigger moved"), new Vector3(2, 2, 2), yard.Transform).GetComponent<BoxCollider>()!.IsTrigger = true;
        Box(scene, "Crate", new Vector3(10, 0.5f, 2) + Shift("crate moved"), new Vector3(1, 1, 1), yard.Transform).AddComponent<Rigidbody>().IsKinematic = true;
        var door = scene.CreateObject("Door", yard.Transform);
        door.Transform.Position = new Vector3(6, 0, 5);
        // The obstacle is disabled, and the leaf below it must still be left out of the level
        // geometry.
        door.AddComponent<NavMeshObstacle>().Enabled = false;
        Box(scene, "Leaf", new Vector3(6, 1, 5) + Shift("door leaf moved"), new Vector3(0.1f, 2, 1.4f), door.Transform);

        // This comes after the children are placed, so they are carried along. Moved earlier, it
        // would be undone by setting their world positions.
        if (change == "parent moved")
        {
            yard.Transform.Position += new Vector3(0, 0, 0.1f);
        }

        var navigation = scene.Navigation();
        // The path is set before SetScene because the callers read Mesh and MeshFromStoredBake as
        // soon as this method returns.
        navigation.BakeFile = BakePath;
        engine.SetScene(scene);
        return (engine, navigation, sink);

        // Gives an offset only when the running change is the named one, and zero otherwise.
        Vector3 Shift(string moved) => change == moved ? new Vector3(0, 0, 1) : Vector3.Zero;
    }

    private static SceneObject Box(Scene scene, string name, Vector3 center, Vector3 size, Transform parent)
    {
        // The parent is given before Position is set, so center is a world position and not an
        // offset from the parent.
        var o = scene.CreateObject(name, parent);
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// True means the stored bake must be taken, false that the level must be baked afresh.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "none", true },
        { "last-bit noise", true },
        { "trigger moved", true },
        { "crate moved", true },
        { "door leaf moved", true },
        { "wall moved", false },
        { "box resized", false },
        { "box turned", false },
        { "centre moved", false },
        { "ball grown", false },
        { "post taller", false },
        { "parent moved", false },
        { "wall removed", false },
        { "wall added", false },
        { "wall switched off", false },
        { "wider agent", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void StoredBake_IsTakenForTheSameLevel_AndBakedAfreshForAChangedOne(string change, bool taken)
    {
        var (first, firstNavigation, _) = Start("none");
        using (first)
        {
            // The folder is still empty, so this mesh must come from a real bake; otherwise the
            // bytes stored next would prove nothing.
            Assert.False(firstNavigation.MeshFromStoredBake);
            File.WriteAllBytes(BakePath, firstNavigation.StoredBakeBytes());
        }

        var (engine, navigation, log) = Start(change);
        using (engine)
        {
            var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).ToList();
            Assert.Equal(taken, navigation.MeshFromStoredBake);
            // A stale file must not leave the level without a mesh.
            Assert.NotNull(navigation.Mesh);
            if (taken)
            {
                Assert.Empty(warnings);
                return;
            }

            // Exactly one warning is allowed, and it must name the file so that the stale bake can
            // be found.
            var warning = Assert.Single(warnings);
            Assert.Contains($"stored bake {BakePath} is stale", warning.Message, StringComparison.Ordinal);
        }
    }
}
