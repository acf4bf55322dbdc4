/*
 * Places each piece of hiding furniture on its own in a scene and tests a short line of sight from
 * its view anchor against the triangles of its meshes. The anchor is the first child of the hide
 * spot, and its +Z axis is the way the player looks. SegmentHits does the geometry in world space,
 * and a single hit fails the case.
 */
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
        // Moved off the origin and turned a quarter, so the check also depends on the transforms
        // being applied.
        var root = _f.Scene.Instantiate(_f.Content.Assets.Get<Template>(template), new Vector3(2f, 0f, 3f), Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, 0f));
        var spot = root.GetComponentInChildren<HideSpot>()!;
        var anchor = spot.Transform.GetChild(0);
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers, true);
        // Without any renderer the loops below would pass having tested nothing.
        Assert.NotEmpty(renderers);
        var forward = Vector3.Transform(Vector3.UnitZ, anchor.Rotation);

        // From just off the eye to well past the furniture's walls; a mesh may hold several boxes, so the
        // segment is tried against its triangles, not its bounds.
        var from = anchor.Position + (forward * 0.05f);
        var to = anchor.Position + (forward * 1.2f);
        foreach (var r in renderers)
        {
            var mesh = r.Mesh!;
            var world = r.Transform.LocalToWorldMatrix;
            for (var t = 0; t < mesh.TriangleCount; t++)
            {
                var a = Vector3.Transform(mesh.Positions[mesh.Indices[t * 3]], world);
                var b = Vector3.Transform(mesh.Positions[mesh.Indices[(t * 3) + 1]], world);
                var c = Vector3.Transform(mesh.Positions[mesh.Indices[(t * 3) + 2]], world);
                // The segment is 1.15 units long and starts 0.05 from the eye, so an along of 0.2
                // is reported as 0.28.
                Assert.False(SegmentHits(from, to, a, b, c, out var along), $"{r.SceneObject.Name} blocks the view {0.05f + (along * 1.15f):0.00} from the eye");
            }
        }
    }

    /// <summary>
    /// Solves from + along * dir = a + u * e1 + v * e2. For a segment from (0, 0, 0) to (0, 0, 2)
    /// and the triangle (-1, -1, 1), (1, -1, 1), (-1, 1, 1), u, v and along all come to 0.5: a hit
    /// on the edge.
    /// </summary>
    private static bool SegmentHits(Vector3 from, Vector3 to, Vector3 a, Vector3 b, Vector3 c, out float along)
    {
        along = 0f;
        var dir = to - from;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        var det = Vector3.Dot(e1, p);
        // Zero when the segment runs parallel to the triangle or the triangle has no area; taking
        // the absolute value keeps hits from either side.
        if (MathF.Abs(det) < 1e-9f)
        {
            return false;
        }

        var s = from - a;
        var u = Vector3.Dot(s, p) / det;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(dir, q) / det;
        along = Vector3.Dot(e2, q) / det;
        return u >= 0f && v >= 0f && u + v <= 1f && along >= 0f && along <= 1f;
    }

    public void Dispose() => _f.Dispose();
}
