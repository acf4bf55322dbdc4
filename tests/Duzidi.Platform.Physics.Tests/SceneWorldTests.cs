/*
 * Checks how physics worlds pass from one scene to the next, and how colliders behave when
 * switched before they are built. The world tests run the same crate drop through Drop, which
 * makes its scene current, fills it, steps it and returns a log of reports and final heights. That
 * log is compared as text, so two runs match only if events, frame numbers and rounded heights
 * agree. The switching test uses SceneFixture instead and queries without running a frame.
 */
using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Physics.Tests;

/// <summary>
/// Each scene's physics world, taken when the scene first needs physics and replaced by a fresh one when its scene
/// ends; and colliders switched off while they wait to be built.
/// </summary>
public sealed class SceneWorldTests
{
    [Fact]
    public void EndedScenesWorld_IsReplacedByAFreshOne_WhichOnlyASceneUsingPhysicsTakes()
    {
        var engine = new Engine(new Log(), 1);
        PhysicsSetup.Install(engine);
        var worlds = engine.GetModule<PhysicsWorlds>();
        var first = Drop(engine, out _);
        // Kept before the scene ends, so the test can still look at the old world afterwards.
        var firstWorld = first.Physics().World;

        var empty = engine.CreateScene("Empty");
        engine.SetScene(empty);
        // The empty scene uses no physics: after ten frames the ended scene's world is disposed,
        // and its replacement is still waiting as a spare.
        Step(engine, 10);
        Assert.True(firstWorld.Jitter.IsDisposed);
        Assert.True(worlds.HasSpare);

        // This scene needs physics and takes the spare. The empty scene it replaces had no world
        // to renew, so no new spare appears.
        Drop(engine, out _);
        var taken = engine.Scene!.Physics().World;
        Assert.False(worlds.HasSpare);
        Assert.NotSame(firstWorld, taken);
        Assert.False(taken.Jitter.IsDisposed);

        // Disposing the engine must dispose the running scene's world as well and leave no spare
        // behind.
        engine.Dispose();
        Assert.True(taken.Jitter.IsDisposed);
        Assert.False(worlds.HasSpare);
    }

    [Fact]
    public void SceneOnAWorldMadeAhead_ReportsAndMovesExactlyAsOnAWorldMadeOnTheSpot()
    {
        var onTheSpot = new Engine(new Log(), 1);
        PhysicsSetup.Install(onTheSpot);
        Drop(onTheSpot, out var expected);

        var madeAhead = new Engine(new Log(), 1);
        PhysicsSetup.Install(madeAhead);
        Drop(madeAhead, out _);
        // Only this second run is compared. The first one is there to end, so that this scene gets
        // the world prepared in its place.
        Drop(madeAhead, out var actual);

        // Three entries are always the crates' heights, so more than 4 means at least two reports
        // came in and the comparison is not of near-empty logs.
        Assert.True(expected.Count > 4, string.Join(", ", expected));
        Assert.Equal(expected, actual);
        onTheSpot.Dispose();
        madeAhead.Dispose();
    }

    /// <summary>
    /// Switches are applied from left to right and the last one for a box decides: in "-B -D +B" B
    /// ends on and D off, leaving A, B and C.
    /// </summary>
    public static TheoryData<string, string[]> SwitchesBeforeTheBuild => new()
    {
        // Boxes A..D stand along a ray; what is switched before the first step, and what the ray then meets.
        { "", ["A", "B", "C", "D"] },
        { "-B", ["A", "C", "D"] },
        { "-D", ["A", "B", "C"] },
        { "-B -D +B", ["A", "B", "C"] },
        { "-D -C +D", ["A", "B", "D"] },
        { "-A -B -C -D +C", ["C"] },
        { "-B +B -B +B -A", ["B", "C", "D"] },
    };

    [Theory]
    [MemberData(nameof(SwitchesBeforeTheBuild))]
    public void CollidersSwitchedOffBeforeTheirBuild_GetNoShape_AndSwitchedBackOn_GetOne(string switches, string[] hit)
    {
        using var f = new SceneFixture();
        var boxes = new Dictionary<string, BoxCollider>();
        foreach (var name in new[] { "A", "B", "C", "D" })
        {
            // A to D stand at z = 2, 4, 6 and 8, so the ray meets them in alphabetical order.
            var z = 2f + (2f * (name[0] - 'A'));
            boxes[name] = f.Box(name, new Vector3(0f, 0f, z), Vector3.One).GetComponent<BoxCollider>()!;
        }

        foreach (var change in switches.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first character is the switch and the rest is the box's name.
            boxes[change[1..]].Enabled = change[0] == '+';
        }

        var hits = new List<RaycastHit>();
        // No frame has run yet, so the boxes that are on must be built by the time this query
        // answers.
        f.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 20f);

        Assert.Equal(hit, hits.ConvertAll(h => h.SceneObject.Name));
        foreach (var (name, box) in boxes)
        {
            // A box left off has no handle at all, rather than a built shape that is merely
            // disabled.
            Assert.Equal(hit.Contains(name), box.Handle is not null);
        }
    }

    /// <summary>
    /// A new running scene where three crates fall on a floor and on each other, beside a trigger; returns it and
    /// writes down every report with the step it came in and the crates' final heights.
    /// </summary>
    private static Scene Drop(Engine engine, out List<string> events)
    {
        var scene = engine.CreateScene("Drop");
        engine.SetScene(scene);
        var log = new List<string>();
        var floor = scene.CreateObject("Floor");
        // One unit thick and centred at -0.5, the floor has its top at 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var zone = scene.CreateObject("Zone");
        zone.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var trigger = zone.AddComponent<BoxCollider>();
        // The zone spans heights 0 to 1, so the lowest crate, whose underside starts at 0.6,
        // already reaches into it.
        trigger.Size = new Vector3(3f, 1f, 3f);
        trigger.IsTrigger = true;
        var crates = new List<Rigidbody>();
        for (var i = 0; i < 3; i++)
        {
            var crate = scene.CreateObject("Crate " + i);
            // Crates of size 0.8 start at heights 1, 2.2 and 3.4, leaving gaps of 0.4. The small
            // sideways shifts still leave them overlapping from above, so they land on each other
            // off centre.
            crate.Transform.Position = new Vector3(0.2f * i, 1f + (1.2f * i), 0.1f * i);
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
            crates.Add(crate.AddComponent<Rigidbody>());
            var recorder = crate.AddComponent<NamedRecorder>();
            recorder.Events = log;
            // Taken before stepping, so a second drop on the same engine, whose frame count is
            // already higher, logs the same frame numbers as a first one.
            recorder.FirstFrame = engine.Time.FrameCount;
        }

        Step(engine, 120);
        foreach (var crate in crates)
        {
            // Five decimals make even small differences in the motion show up when logs are
            // compared.
            log.Add($"{crate.Name} at {crate.Transform.Position.Y:F5}");
        }

        events = log;
        return scene;
    }

    private static void Step(Engine engine, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Frame(1f / 60f);
        }
    }

    /// <summary>Writes "receiver event:other in frame N" (counted from the scene's start) into a shared log.</summary>
    private sealed class NamedRecorder : Component, ITriggerListener, ICollisionListener
    {
        public List<string> Events { get; set; } = [];

        public long FirstFrame { get; set; }

        public void OnTriggerEnter(Collider other) => Write("enter:" + other.Name);

        /// <summary>
        /// Left out of the log, which would otherwise gain a line for each frame spent in the zone.
        /// </summary>
        public void OnTriggerStay(Collider other)
        {
        }

        public void OnTriggerExit(Collider other) => Write("exit:" + other.Name);

        public void OnCollisionEnter(Collision collision) => Write("hit:" + collision.SceneObject.Name);

        private void Write(string what) => Events.Add($"{Name} {what} in frame {Time.FrameCount - FirstFrame}");
    }
}
