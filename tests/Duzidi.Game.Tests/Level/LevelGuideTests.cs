/*
 * Spawns the finder's guide at the player in the loaded level, sends it to an item position and
 * measures how it walks. The moving part is the guide's first child, which carries the agent,
 * while the footprints are collected from the guide's own children. The agent needs a frame before
 * it gets a destination and another before its steering target is read.
 */
using System.Numerics;
using Duzidi.Game.Guidance;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;
using Duzidi.Tools.LevelBuilder.House;

namespace Duzidi.Game.Tests.Level;

/// <summary>The item finder's guide in the level: it faces the way it walks, so its footprints point along its path.</summary>
public sealed class LevelGuideTests : IDisposable
{
    private readonly GameFixture _f = new();

    [Fact]
    public void Guide_StartingSideways_TurnsToItsPath_AndItsFootprintsPointAlongIt()
    {
        var scene = _f.Engine.GetModule<SceneLoader>().LoadNow(DuzidiHouse.SceneName);
        _f.Seconds(1f);
        var player = scene.FindWithTag("Player")!.Transform;
        // The nearest item position more than 6 units away, so that the walk is long enough to
        // judge.
        var target = scene.FindObjectsWithTag("ItemPos").Select(o => o.Transform)
            .OrderBy(t => Vector3.Distance(t.Position, player.Position)).First(t => Vector3.Distance(t.Position, player.Position) > 6f);
        var guide = scene.Instantiate(_f.Content.Assets.Get<Template>("FinderGuide"), player.Position, Quaternion.Identity);
        var wisp = guide.Transform.GetChild(0);
        var agent = wisp.SceneObject.GetComponent<NavMeshAgent>()!;
        _f.Frames(1);
        Assert.True(agent.SetDestination(target.Position));
        // Facing straight away from where the path first leads.
        _f.Frames(1);
        var away = -(agent.SteeringTarget - wisp.Position) with { Y = 0f };
        // Atan2(x, z) gives the yaw that turns +Z onto a direction: for (1, 0, 0) it is 90
        // degrees.
        wisp.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(away.X, away.Z));

        var walking = 0;
        var facing = 0;
        for (var i = 0; i < 120; i++)
        {
            _f.Frames(1);
            var v = agent.Velocity with { Y = 0f };
            // Below this speed the direction of motion means little, and a zero vector cannot be
            // normalized.
            if (v.Length() < 0.5f)
            {
                continue;
            }

            walking++;
            var f = wisp.Forward with { Y = 0f };
            // A dot product of 0.94 allows about 20 degrees between facing and motion.
            if (Vector3.Dot(Vector3.Normalize(f), Vector3.Normalize(v)) > 0.94f)
            {
                facing++;
            }
        }

        Assert.True(walking > 40, $"walked {walking} frames");
        // The spare tenth leaves time for the opening turn: of 100 walking frames, at least 91
        // must face the motion.
        Assert.True(facing > walking * 0.9f, $"faced its motion {facing} of {walking} frames");

        // Every print after the first points along the way from the print before it to the one after it.
        var prints = Enumerable.Range(0, guide.Transform.ChildCount).Select(guide.Transform.GetChild)
            .Where(t => t.SceneObject.Name == "Guide Footprint").ToList();
        Assert.True(prints.Count >= 4, $"{prints.Count} prints");
        // The first and last prints lack a neighbour on one side, so four prints give two checks.
        for (var i = 1; i < prints.Count - 1; i++)
        {
            var along = (prints[i + 1].Position - prints[i - 1].Position) with { Y = 0f };
            if (along.Length() < 0.2f)
            {
                continue;
            }

            var pointing = prints[i].Forward with { Y = 0f };
            Assert.True(Vector3.Dot(Vector3.Normalize(pointing), Vector3.Normalize(along)) > 0.8f, $"print {i} points {pointing}, the way goes {along}");
        }
    }

    public void Dispose() => _f.Dispose();
}
