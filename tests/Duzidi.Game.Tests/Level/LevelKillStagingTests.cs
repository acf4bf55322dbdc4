/*
 * Plays out two close encounters in the loaded level and checks how they end. For a stalker, it is
 * put beside the player and called over, and once the attack has begun the camera is measured
 * against the stalker's bones. For the spider, axe blows are spawned first at a distance and then
 * on it. Bone and NearestBone walk the transform tree to supply the measurements.
 */
using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Player;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Tools.LevelBuilder.House;

namespace Duzidi.Game.Tests.Level;

/// <summary>
/// The level's creatures at close quarters: a kill staging ends with the camera in front of the stalker, on its face,
/// and the axe's blow kills the spider it lands on.
/// </summary>
public sealed class LevelKillStagingTests : IDisposable
{
    private readonly GameFixture _f = new();

    /// <summary>
    /// Indices into the array of SmartFollower objects found in the scene, so each one is a
    /// separate case with its own fixture.
    /// </summary>
    public static TheoryData<int> Stalkers => new() { 0, 1 };

    [Theory]
    [MemberData(nameof(Stalkers))]
    public void OpenKill_HoldsTheCameraOutsideTheBody_FacingTheHead(int index)
    {
        var scene = _f.Engine.GetModule<SceneLoader>().LoadNow(DuzidiHouse.SceneName);
        _f.Seconds(1f);
        var player = scene.FindObjectOfType<PlayerMotor>()!;
        var stalker = scene.FindObjectsOfType<SmartFollower>()[index];
        // Two units away along world Z, then called to the player's position, so the attack comes
        // about through the stalker's own behaviour.
        stalker.Transform.Position = player.Transform.Position + new Vector3(0f, 0f, 2f);
        stalker.Call(player.Transform.Position);
        // Stops on the frame the attack registers, because the wait that follows is timed from
        // that moment; 600 frames is the limit.
        for (var i = 0; i < 600 && !player.isAttacked; i++)
        {
            _f.Frames(1);
        }

        Assert.True(player.isAttacked);
        // Grabbed and turned, before the hit animation lowers the camera.
        _f.Seconds(stalker.killNormal.lookAtTime + 0.9f);
        var cam = player.mainCam!;
        var head = Bone(stalker.Transform, "Head");
        var toHead = head.Position - cam.Position;
        Assert.InRange(toHead.Length(), 0.75f, 1.5f);
        var nearest = NearestBone(stalker.Transform, cam.Position);
        Assert.True(nearest.Distance > 0.3f, $"{nearest.Name} {nearest.Distance:0.00} from the camera");
        var forward = Vector3.Transform(Vector3.UnitZ, cam.Rotation);
        // Rounding can push the dot product slightly past 1, where Acos returns NaN, hence the
        // clamp. The factor turns radians into degrees.
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, Vector3.Normalize(toHead)), -1f, 1f)) * 57.29578f;
        Assert.True(angle < 20f, $"head {angle:0} degrees off the view's centre");
    }

    [Fact]
    public void AxeBlow_OnTheSpider_KillsIt_AndAnywhereElseDoesNot()
    {
        var scene = _f.Engine.GetModule<SceneLoader>().LoadNow(DuzidiHouse.SceneName);
        var spider = scene.FindObjectOfType<Spider>()!;
        var start = spider.Transform.Position;
        // On patrol, away from where it was placed: the sensor goes with it.
        _f.Seconds(8f);
        Assert.True(Vector3.Distance(start, spider.Transform.Position) > 1f);
        var blow = _f.Content.Assets.Get<Template>("AxeHit");

        // The miss comes first, since it can only be judged while the spider is alive.
        scene.Instantiate(blow, spider.Transform.Position + new Vector3(0f, 0f, 3f), Quaternion.Identity);
        _f.Frames(5);
        Assert.False(spider.isDied);

        // The position is read again because the spider may have moved during the frames in
        // between.
        scene.Instantiate(blow, spider.Transform.Position + new Vector3(0f, 0.4f, 0.5f), Quaternion.Identity);
        _f.Frames(5);
        Assert.True(spider.isDied);
    }

    /// <summary>
    /// Depth-first search that tests the root itself before its children and throws when the whole
    /// subtree has no such name.
    /// </summary>
    private static Transform Bone(Transform root, string name)
    {
        if (root.SceneObject.Name == name)
        {
            return root;
        }

        for (var i = 0; i < root.ChildCount; i++)
        {
            var found = BoneOrNull(root.GetChild(i), name);
            if (found != null)
            {
                return found;
            }
        }

        throw new InvalidOperationException($"no bone {name} under {root.SceneObject.Name}");
    }

    /// <summary>
    /// Turns a failed branch into null, so that Bone can go on to the next sibling instead of
    /// ending the search.
    /// </summary>
    private static Transform? BoneOrNull(Transform t, string name)
    {
        try
        {
            return Bone(t, name);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The stalker's nearest body part and how far it is; its marker children and the gripping hands left out.</summary>
    private static (string Name, float Distance) NearestBone(Transform root, Vector3 point)
    {
        var best = (Name: string.Empty, Distance: float.MaxValue);
        void Walk(Transform t)
        {
            var name = t.SceneObject.Name;
            // Returning here leaves out everything below the part as well, such as whatever hangs
            // from a hand.
            if (name is "Grip" or "Look" or "Eye" or "Hammer" || name.EndsWith("Hand", StringComparison.Ordinal))
            {
                return;
            }

            var d = Vector3.Distance(t.Position, point);
            // The root is walked but not counted, as it is the stalker's own origin and not a body
            // part.
            if (t != root && d < best.Distance)
            {
                best = (name, d);
            }

            for (var i = 0; i < t.ChildCount; i++)
            {
                Walk(t.GetChild(i));
            }
        }

        Walk(root);
        return best;
    }

    public void Dispose() => _f.Dispose();
}
