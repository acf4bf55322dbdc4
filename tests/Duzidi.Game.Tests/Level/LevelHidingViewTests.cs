using System.Numerics;
using Duzidi.Game.Player;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;

namespace Duzidi.Game.Tests.Level;

/// <summary>Each hiding spot's view anchor looks out of the furniture: nothing of its own blocks the line of sight.</summary>
public sealed class LevelHidingViewTests : IDisposable
{
    private readonly GameFixture _f = new();

    [Theory]
    [InlineData("HideWardrobe")]
    [InlineData("HideBed")]
    [InlineData("HideBox")]
    public void ViewAnchor_SeesOutOfItsSpot(string template)
    {
        var root = _f.Scene.Instantiate(_f.Content.Assets.Get<Template>(template), new Vector3(2f, 0f, 3f), Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, 0f));
        var spot = root.GetComponentInChildren<HideSpot>()!;
        var anchor = spot.Transform.GetChild(0);
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers, true);
        Assert.NotEmpty(renderers);
        var forward = Vector3.Transform(Vector3.UnitZ, anchor.Rotation);

        // From just off the eye to well past the furniture's walls.
        for (var d = 0.05f; d <= 1.2f; d += 0.01f)
        {
            var p = anchor.Position + (forward * d);
            foreach (var r in renderers)
            {
                var b = r.WorldBounds;
                var inside = p.X > b.Min.X && p.X < b.Max.X && p.Y > b.Min.Y && p.Y < b.Max.Y && p.Z > b.Min.Z && p.Z < b.Max.Z;
                Assert.False(inside, $"{r.SceneObject.Name} blocks the view {d:0.00} from the eye");
            }
        }
    }

    public void Dispose() => _f.Dispose();
}
