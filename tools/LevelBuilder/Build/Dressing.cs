using System.Numerics;
using Duzidi.Tools.LevelBuilder.Json;
using Duzidi.Tools.LevelBuilder.Plan;

namespace Duzidi.Tools.LevelBuilder.Build;

/// <summary>What hangs on the shell: ceiling lamps, and boards nailed over the windows with the night behind them.</summary>
public static class Dressing
{
    public static SceneNode LampNode(Lamp lamp)
    {
        var y = Dimensions.FloorY(lamp.Level) + Dimensions.WallHeight;
        const float drop = 0.5f;
        var node = new SceneNode(lamp.Name) { Position = new Vector3(lamp.X, y - drop, lamp.Z) }
            .With(Parts.PointLight(lamp.Color, lamp.Intensity, lamp.Range));
        node.Add(new SceneNode("Bulb") { Static = true }.With(Parts.Renderer("Sphere:0.07", "Lamp", true)));
        node.Add(new SceneNode("Cord") { Static = true, Position = new Vector3(0f, drop * 0.5f, 0f) }
            .With(Parts.Renderer($"Cylinder:0.008,{Num.Text(drop)}", "Metal", true)));
        node.Add(new SceneNode("Shade") { Static = true, Position = new Vector3(0f, 0.1f, 0f) }
            .With(Parts.Renderer("Cone:0.2,0.14", "ShadeCloth", true)));
        return node;
    }

    /// <summary>Boards across a window opening, on the room side, each a little askew; <paramref name="inward"/> points into the room.</summary>
    public static SceneNode Boards(Opening window, Vector3 inward)
    {
        var floor = Dimensions.FloorY(window.Level);
        var along = window.Axis == WallAxis.AlongX ? new Vector3(window.Center, 0f, window.Line) : new Vector3(window.Line, 0f, window.Center);
        var node = new SceneNode(window.Name + " Boards") { Static = true, Position = along + new Vector3(0f, floor, 0f) };
        var yaw = window.Axis == WallAxis.AlongX ? 0f : 90f;
        var seed = StableRandom.Hash(window.Name);
        float[] heights = [1.05f, 1.38f, 1.62f, 1.95f];
        for (var i = 0; i < heights.Length; i++)
        {
            var tilt = ((StableRandom.Unit(seed, i) * 2f) - 1f) * 9f;
            var offset = inward * (Dimensions.HalfWall + 0.03f + (i % 2 * 0.015f));
            node.Add(new SceneNode($"Board {i + 1}")
            {
                Static = true,
                Position = offset + new Vector3(0f, heights[i], 0f),
                Rotation = new Vector3(0f, yaw, tilt),
            }.With(Parts.Renderer("Box:1.5,0.17,0.03", "Boards", true)));
        }

        // Dark night glass behind the boards, so gaps show something other than the void.
        node.Add(new SceneNode("Night")
        {
            Static = true,
            Position = (-inward * 0.25f) + new Vector3(0f, 1.5f, 0f),
            Rotation = new Vector3(0f, yaw, 0f),
        }.With(Parts.Renderer("Box:1.4,1.4,0.02", "NightSky", true)));
        return node;
    }
}
