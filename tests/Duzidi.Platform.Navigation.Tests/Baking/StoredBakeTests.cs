/*
 * Checks that a navigation mesh bake stored on disk is taken by a later scene start only while it
 * still fits the level, and that meshes opened from one stored bake do not disturb each other. The
 * scene tests first call WriteFreshBake, which starts a scene with no file present and saves its
 * bytes, then call Start over the same path so that the next start finds them. Results are judged
 * by MeshFromStoredBake, the captured log lines, the re-serialised bytes and the corners of sample
 * paths. The temporary folder is the state the helpers share, so the order of writing the file and
 * starting a scene decides what a test sees.
 */
using System.Numerics;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;

namespace Duzidi.Platform.Navigation.Tests;

public sealed class StoredBakeTests : IDisposable
{
    /// <summary>
    /// West and East lie on opposite sides of the wall at x = 6, so the direct way between them
    /// uses the doorway near z = 10.3 that the carving tests block.
    /// </summary>
    private static readonly Vector3 West = new(3, 0, 10);
    private static readonly Vector3 East = new(9, 0, 10);
    private static readonly Vector3 Upstairs = new(18, 3.2f, 6);

    /// <summary>
    /// xUnit creates a new instance for each test case, so a bake written by one case cannot be
    /// picked up by another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("duzidi-bake-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string BakePath => Path.Combine(_folder, "level" + NavBakeFile.Extension);

    /// <summary>Starts a scene over <paramref name="level"/> that reads its stored bake from <see cref="BakePath"/>.</summary>
    private (Engine Engine, NavigationSystem Navigation, MemoryLogSink Log) Start(Level level)
    {
        // The sink is attached before the engine exists, so warnings raised while the scene starts
        // are captured too.
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var engine = new Engine(log, 1);
        NavigationSetup.Install(engine, Level.Agent());
        var scene = engine.CreateScene("Stored");
        var navigation = scene.Navigation();
        navigation.InputSource = _ => level.Meshes;
        navigation.BakeFile = BakePath;
        // Setting the scene starts it, and that is when the stored bake is read or a new one made.
        // The input source and file path must be in place before this. The caller owns the
        // returned engine and disposes it.
        engine.SetScene(scene);
        return (engine, navigation, sink);
    }

    /// <summary>
    /// Needs a folder with no stored bake yet: the assertion fails if the start found one, because
    /// the bytes would then not come from a fresh bake. The returned array is what was written, for
    /// later byte comparisons.
    /// </summary>
    private byte[] WriteFreshBake(Level level)
    {
        var (engine, navigation, _) = Start(level);
        using (engine)
        {
            Assert.False(navigation.MeshFromStoredBake);
            var bytes = navigation.StoredBakeBytes();
            File.WriteAllBytes(BakePath, bytes);
            return bytes;
        }
    }

    /// <summary>
    /// Demands a complete path, so a broken mesh fails here and not in a later comparison. The
    /// corners are copied to an array, which lets callers compare them after the mesh has changed.
    /// </summary>
    private static Vector3[] Corners(NavMesh mesh, Vector3 from, Vector3 to)
    {
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, new NavQuery(mesh).FindPath(from, to, path));
        return path.Corners.ToArray();
    }

    [Fact]
    public void StoredBake_IsTaken_AndHoldsTheSameMeshAsTheBake()
    {
        var level = Level.TwoStoreyBuilding();
        var fresh = WriteFreshBake(level);
        var baked = level.Bake();

        var (engine, navigation, log) = Start(level);
        using (engine)
        {
            Assert.True(navigation.MeshFromStoredBake);
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
            // Serialising the loaded mesh must give back the file byte for byte. The checks below
            // compare it with a separate bake of the same level, so an error shared by writing and
            // reading would still show.
            Assert.Equal(fresh, navigation.StoredBakeBytes());
            var stored = navigation.Mesh!;
            Assert.Equal(baked.PolygonCount, stored.PolygonCount);
            Assert.Equal(Corners(baked, West, Upstairs), Corners(stored, West, Upstairs));
        }
    }

    [Fact]
    public void MeshesOfOneStoredBake_CarveIndependently()
    {
        var level = Level.TwoStoreyBuilding();
        var fresh = WriteFreshBake(level);
        // All three scenes start from the same file before anything is carved, so data shared
        // between their meshes would carry the first one's hole into the others.
        var (first, firstNavigation, _) = Start(level);
        var (second, secondNavigation, _) = Start(level);
        var (third, thirdNavigation, _) = Start(level);
        using (first)
        using (second)
        using (third)
        {
            var carved = firstNavigation.Mesh!;
            var open = Corners(secondNavigation.Mesh!, West, East);
            // The box reaches 0.8 either way from z = 10.3, covering 9.5 to 11.1 before it is
            // widened for the agent, which closes the doorway.
            carved.AddObstacle(new NavObstacle { Shape = NavObstacleShape.Box, Position = new Vector3(6, 1, 10.3f), Size = new Vector3(0.4f, 2, 1.6f), Carve = true });
            Assert.True(carved.UpdateCarving());

            Assert.NotEqual(open, Corners(carved, West, East));
            Assert.Equal(open, Corners(secondNavigation.Mesh!, West, East));
            Assert.Equal(open, Corners(thirdNavigation.Mesh!, West, East));
            Assert.Equal(fresh, secondNavigation.StoredBakeBytes());
            Assert.Equal(fresh, thirdNavigation.StoredBakeBytes());
        }
    }

    [Fact]
    public void AFinishedScenesMesh_HandsItsBuffersOn_AndTheNextStartsAsStored()
    {
        var level = Level.TwoStoreyBuilding();
        var fresh = WriteFreshBake(level);
        var (first, firstNavigation, _) = Start(level);
        var retired = firstNavigation.Mesh!;
        // The array reference is kept before the scene ends, so that its identity can be compared
        // with the buffers of the next meshes.
        var buffers = retired.SpanLocal;
        var open = Corners(retired, West, East);
        retired.AddObstacle(DoorBlock(new Vector3(6, 1, 10.3f)));
        Assert.True(retired.UpdateCarving());
        Assert.NotEqual(open, Corners(retired, West, East));
        first.Dispose();

        // The ended scene's mesh reads the stored bake as it was and cannot carve any more.
        Assert.True(retired.IsRetired);
        Assert.Throws<ObjectDisposedException>(() => retired.UpdateCarving());
        Assert.Equal(open, Corners(retired, West, East));

        // The order of these two starts matters: the second scene takes over the one set of
        // released buffers, and the third, finding none left, gets its own.
        var (second, secondNavigation, _) = Start(level);
        var (third, thirdNavigation, _) = Start(level);
        using (second)
        using (third)
        {
            var reused = secondNavigation.Mesh!;
            Assert.Same(buffers, reused.SpanLocal);
            Assert.NotSame(buffers, thirdNavigation.Mesh!.SpanLocal);
            // These buffers last held a carved mesh, so equal bytes show that the hole was cleared
            // out when they were taken over.
            Assert.Equal(fresh, secondNavigation.StoredBakeBytes());
            Assert.Equal(open, Corners(reused, West, East));

            // Another hole in the same tile carves as it does in a mesh with fresh copies.
            foreach (var mesh in new[] { reused, thirdNavigation.Mesh! })
            {
                // This box covers z 9.8 to 11.4 around x = 8, so it lies across the straight line
                // at z = 10 and not in the doorway used before.
                mesh.AddObstacle(DoorBlock(new Vector3(8, 1, 10.6f)));
                Assert.True(mesh.UpdateCarving());
            }

            // Comparing bytes is stricter than comparing paths: carving data left over from the
            // previous owner would differ here even if the route came out the same.
            Assert.Equal(thirdNavigation.StoredBakeBytes(), secondNavigation.StoredBakeBytes());
            Assert.NotEqual(fresh, secondNavigation.StoredBakeBytes());
            Assert.Equal(open, Corners(retired, West, East));
        }

        static NavObstacle DoorBlock(Vector3 at) => new() { Shape = NavObstacleShape.Box, Position = at, Size = new Vector3(0.4f, 2, 1.6f), Carve = true };
    }

    [Fact]
    public void FirstCarvesOfAStoredBake_AndPathsOverThem_AllocateNothing()
    {
        var level = Level.TwoStoreyBuilding();
        WriteFreshBake(level);
        var (warm, warmNavigation, _) = Start(level);
        var (engine, navigation, _) = Start(level);
        using (warm)
        using (engine)
        {
            // The same steps on another mesh first, so nothing is measured while it compiles.
            CarveAndPlan(warmNavigation.Mesh!, out _);
            var allocated = CarveAndPlan(navigation.Mesh!, out var grown);

            Assert.True(grown, "the carves should add polygons");
            Assert.Equal(0, allocated);
        }

        // A search sizes its buffers first, then carving adds polygons (a hole splits the ones round it) and the
        // next search runs over more of them than the stored mesh had. Returns the bytes allocated after the first search.
        static long CarveAndPlan(NavMesh mesh, out bool grown)
        {
            var query = new NavQuery(mesh);
            var path = new NavPath();
            // The long search to the upper floor runs before the measurement so that the query and
            // path buffers have grown by then.
            Assert.Equal(NavPathStatus.Complete, query.FindPath(West, Upstairs, path));
            var stored = mesh.PolygonCount;
            var obstacle = new NavObstacle { Shape = NavObstacleShape.Box, Position = new Vector3(6, 1, 10.3f), Size = new Vector3(0.4f, 2, 1.6f), Carve = true };
            mesh.AddObstacle(obstacle);

            // The counter covers the current thread only. The obstacle is created and added above,
            // so those allocations are not counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(mesh.UpdateCarving());
            query.FindPath(West, East, path);
            // Moving the same obstacle makes the next update close the hole at x = 6 and cut one
            // at x = 5.
            obstacle.Position = new Vector3(5, 1, 10.3f);
            Assert.True(mesh.UpdateCarving());
            // Must be read while the hole is still cut, because switching carving off below
            // removes the polygons it added.
            grown = mesh.PolygonCount > stored;
            var status = query.FindPath(West, East, path);
            obstacle.Carve = false;
            Assert.True(mesh.UpdateCarving());
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // Asserted after measuring: comparing the status allocates.
            Assert.Equal(NavPathStatus.Complete, status);
            return allocated;
        }
    }

    /// <summary>
    /// Pairs each kind of damage with the word its warning must contain: "unreadable" when the
    /// content cannot be read as a bake, "stale" when the format or the level no longer matches.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "unreadable" },
        { "not a bake", "unreadable" },
        { "truncated", "unreadable" },
        { "flipped body byte", "unreadable" },
        { "older format", "stale" },
        { "other geometry", "stale" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void BadStoredBake_IsLoggedWithItsFile_AndBakedAfresh(string damage, string word)
    {
        var level = Level.TwoStoreyBuilding();
        var bytes = WriteFreshBake(level);
        switch (damage)
        {
            case "empty": bytes = Array.Empty<byte>(); break;
            case "not a bake": bytes = "{\"objects\": []}"u8.ToArray(); break;
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            // XOR with a non-zero mask is sure to change the byte, and the length stays the same,
            // so the damage has to be noticed from the content.
            case "flipped body byte": bytes[bytes.Length - 40] ^= 0x5A; break;
            case "older format": bytes[8] ^= 0x7F; break;
            // Here the file stays intact and the level changes instead. The box is added to the
            // same level object, so both the start below and the comparison bake include it.
            case "other geometry": level.Box(10, 0, 6, 11, 1, 7); break;
        }

        File.WriteAllBytes(BakePath, bytes);
        var (engine, navigation, log) = Start(level);
        using (engine)
        {
            // Exactly one warning is allowed, so reporting the same bad file twice fails as well.
            var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
            Assert.Contains(BakePath, warning.Message, StringComparison.Ordinal);
            Assert.Contains(word, warning.Message, StringComparison.Ordinal);
            Assert.False(navigation.MeshFromStoredBake);
            Assert.Equal(level.Bake().PolygonCount, navigation.Mesh!.PolygonCount);
        }
    }

    [Fact]
    public void DamagedStoredBake_IsReadAgainAtTheNextStart_AndTakenOnceRepaired()
    {
        var level = Level.TwoStoreyBuilding();
        var fresh = WriteFreshBake(level);
        // A copy is damaged so that the good bytes remain available for the repair further down.
        var damaged = (byte[])fresh.Clone();
        damaged[^40] ^= 0x5A;
        File.WriteAllBytes(BakePath, damaged);
        var (broken, brokenNavigation, brokenLog) = Start(level);
        using (broken)
        {
            Assert.False(brokenNavigation.MeshFromStoredBake);
            Assert.Contains(brokenLog.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("unreadable", StringComparison.Ordinal));
        }

        // The path stays the same and only the content changes, so a start that remembered the
        // earlier failure for this path would wrongly bake again.
        File.WriteAllBytes(BakePath, fresh);
        var (engine, navigation, log) = Start(level);
        using (engine)
        {
            Assert.True(navigation.MeshFromStoredBake);
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
        }
    }

    [Fact]
    public void InputHash_IgnoresLastBitNoise_ButNotAMovedBox()
    {
        var settings = Level.Agent();
        var a = NavBakeFile.InputHash(new Level().Box(0, 0, 0, 4, 1, 4).Meshes, settings);
        // The next float above 4 is about 4.0000005. Noise of that size must not make a stored
        // bake stale, while the 0.1 shift below must.
        var noisy = NavBakeFile.InputHash(new Level().Box(0, 0, 0, 4, 1, MathF.BitIncrement(4f)).Meshes, settings);
        var moved = NavBakeFile.InputHash(new Level().Box(0, 0, 0, 4, 1, 4.1f).Meshes, settings);
        // Changed only after the first three hashes, which have to share one radius to be
        // comparable. The last hash then differs from the first by the radius alone.
        settings.AgentRadius = 0.5f;
        var wider = NavBakeFile.InputHash(new Level().Box(0, 0, 0, 4, 1, 4).Meshes, settings);

        Assert.Equal(a, noisy);
        Assert.NotEqual(a, moved);
        Assert.NotEqual(a, wider);
    }
}
