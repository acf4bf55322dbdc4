/*
 * Turns one planned stair into a scene node. Build works in the stair's own terms, a distance t
 * from the bottom end of the well and an offset across it, and Place and Size turn these into
 * world axes for the stair's heading. What is seen and what is walked on are separate nodes here,
 * so a change to rise or run has to reach both.
 */
using System.Numerics;
using Duzidi.Tools.LevelBuilder.Json;
using Duzidi.Tools.LevelBuilder.Plan;

namespace Duzidi.Tools.LevelBuilder.Build;

/// <summary>
/// A flight in its stairwell: flat floor, solid steps (drawn only), a ramp collider through the step nosings that
/// the player and the navigation walk on, and the landing floor on the storey above.
/// </summary>
public static class StairBuilder
{
    public const string StepMaterial = "WoodDark";

    /// <summary>
    /// The lower space only lends its floor material to the landing. The well must be longer than
    /// StairFlat plus StairRun, since the landing fills what is left.
    /// </summary>
    public static SceneNode Build(Stair stair, Space lower)
    {
        var node = new SceneNode(stair.Name + " Flight") { Static = true };
        var rise = Dimensions.StoreyPitch / Dimensions.StairRisers;
        var run = Dimensions.StairRun / Dimensions.StairRisers;
        var y0 = Dimensions.FloorY(stair.LowerLevel);
        var (across0, across1) = Across(stair);
        var width = across1 - across0 - (2f * Dimensions.HalfWall);
        var acrossMid = (across0 + across1) * 0.5f;

        // Step i sits between t0 and t0 + run along the flight, measured from the bottom end of the well.
        var firstNosing = Dimensions.StairFlat + run;
        // One step fewer than there are risers, because the last rise leads onto the landing.
        for (var i = 0; i < Dimensions.StairRisers - 1; i++)
        {
            // The front edge is at StairFlat + (i + 1) * run and the top at (i + 1) * rise, so the
            // edges lie on one straight line, the one the ramp follows.
            var t0 = firstNosing + (i * run);
            var height = (i + 1) * rise;
            var center = Place(stair, t0 + (run * 0.5f), acrossMid, y0 + (height * 0.5f));
            var size = Size(stair, run, height, width);
            node.Add(new SceneNode($"Step {i + 1}") { Static = true, Position = center }
                .With(Parts.Renderer(Parts.BoxMesh(size), StepMaterial, true)));
        }

        var slope = MathF.Atan2(Dimensions.StoreyPitch, Dimensions.StairRun);
        var length = MathF.Sqrt((Dimensions.StairRun * Dimensions.StairRun) + (Dimensions.StoreyPitch * Dimensions.StoreyPitch));
        const float thickness = 0.2f;
        var midT = Dimensions.StairFlat + (Dimensions.StairRun * 0.5f);
        var down = thickness * 0.5f;
        // The box centre sits half a thickness below that line, measured at right angles to it:
        // sin moves it forward and cos moves it down, which leaves the top face on the nosings.
        var rampCenter = Place(stair, midT + (down * MathF.Sin(slope)), acrossMid, y0 + (Dimensions.StoreyPitch * 0.5f) - (down * MathF.Cos(slope)));
        node.Add(new SceneNode("Ramp")
        {
            Static = true,
            Layer = Layers.Ground,
            Position = rampCenter,
            Rotation = new Vector3(-slope / 0.017453292f, Yaw(stair.Ascent), 0f),
        }.With(Parts.Box(new Vector3(width, thickness, length))));

        var landingStart = Dimensions.StairFlat + Dimensions.StairRun;
        var landingLength = Length(stair) - landingStart;
        // Half a slab below the upper floor level, so the landing's top is flush with it.
        var landingCenter = Place(stair, landingStart + (landingLength * 0.5f), acrossMid, y0 + Dimensions.StoreyPitch - (Dimensions.Slab * 0.5f));
        var landingSize = Size(stair, landingLength, Dimensions.Slab, across1 - across0);
        node.Add(new SceneNode("Landing") { Static = true, Layer = Layers.Ground, Position = landingCenter }
            .With(Parts.Renderer(Parts.BoxMesh(landingSize), lower.Surface.Floor, true))
            .With(Parts.Box(landingSize)));
        return node;
    }

    /// <summary>A point at distance t from the bottom end of the well, along its climbing direction.</summary>
    public static Vector3 Place(Stair stair, float t, float across, float y)
    {
        // For MinusX and MinusZ, t counts back from the far edge: the West Stairs span x 0 to 8,
        // so t = 0.8 is x = 7.2, the middle of their foot arch.
        var r = stair.Rect;
        return stair.Ascent switch
        {
            Heading.PlusX => new Vector3(r.X0 + t, y, across),
            Heading.MinusX => new Vector3(r.X1 - t, y, across),
            Heading.PlusZ => new Vector3(across, y, r.Z0 + t),
            _ => new Vector3(across, y, r.Z1 - t),
        };
    }

    public static float Length(Stair stair) => IsAlongX(stair) ? stair.Rect.Width : stair.Rect.Depth;

    /// <summary>
    /// Degrees, with 0 facing +Z and 90 facing +X.
    /// </summary>
    public static float Yaw(Heading heading) => heading switch
    {
        Heading.PlusX => 90f,
        Heading.MinusX => -90f,
        Heading.PlusZ => 0f,
        _ => 180f,
    };

    private static bool IsAlongX(Stair stair) => stair.Ascent is Heading.PlusX or Heading.MinusX;

    private static (float A0, float A1) Across(Stair stair) =>
        IsAlongX(stair) ? (stair.Rect.Z0, stair.Rect.Z1) : (stair.Rect.X0, stair.Rect.X1);

    private static Vector3 Size(Stair stair, float along, float height, float across) =>
        IsAlongX(stair) ? new Vector3(along, height, across) : new Vector3(across, height, along);
}
