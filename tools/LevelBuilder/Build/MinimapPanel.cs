/*
 * Draws one storey of the plan as a canvas of flat rectangles and ties it to the world. Build
 * yields the canvas first and then two world points; the Minimap component refers to these, to
 * their marks on the map and to the player by id. At converts world x and z to map positions for
 * rooms, marks and player marker alike, so they stay in register.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Duzidi.Tools.LevelBuilder.Json;
using Duzidi.Tools.LevelBuilder.Plan;

namespace Duzidi.Tools.LevelBuilder.Build;

/// <summary>
/// The minimap: a canvas in the top right corner with one storey's rooms drawn from the plan, two reference marks
/// over two world points at opposite corners of the plan, and the player's marker the <c>Minimap</c> component moves.
/// </summary>
public static class MinimapPanel
{
    private const float Margin = 8f;

    /// <summary>
    /// An iterator: nothing is built until the result is enumerated, and each enumeration makes new
    /// nodes. The ids are fixed, so a second minimap in the same scene would repeat them.
    /// </summary>
    public static IEnumerable<SceneNode> Build(BuildingPlan plan, int level, float scale, string playerId)
    {
        // Taken over all storeys, so the map has the same size and origin whichever level is
        // drawn.
        var bounds = Bounds(plan);
        // A plan of 20 by 10 at scale 10 gives 216 by 116, the margin counted on both sides.
        var size = new Vector2((bounds.Width * scale) + (2 * Margin), (bounds.Depth * scale) + (2 * Margin));
        var canvas = new SceneNode("Minimap").With(new JsonObject { ["type"] = "Canvas" });
        var map = canvas.Add(new SceneNode("Map")
            .With(Rect(new Vector2(1f, 1f), new Vector2(-24f, -100f), size, new Vector2(1f, 1f)))
            .With(Image(new Vector4(0.05f, 0.05f, 0.06f, 0.55f), 6f)));
        foreach (var space in plan.Spaces)
        {
            if (space.Level != level)
            {
                continue;
            }

            var r = space.Rect;
            var tone = space.Kind == SpaceKind.Room ? new Vector4(0.55f, 0.5f, 0.44f, 0.55f) : new Vector4(0.36f, 0.34f, 0.32f, 0.55f);
            // The 2 units taken off each side length leave a thin gap between adjoining rooms.
            // With X0 = -5 and scale 10, a room centred on x = 0 sits at 8 + 50 = 58.
            map.Add(new SceneNode("Map " + space.Name)
                .With(Rect(Vector2.Zero, At(bounds, scale, r.CenterX, r.CenterZ), new Vector2((r.Width * scale) - 2f, (r.Depth * scale) - 2f)))
                .With(Image(tone, 2f)));
        }

        // Mark A and world point A must stay on the same corner of the bounds, as must B and its
        // point; moving one alone would shift the player's marker.
        map.Add(new SceneNode("Map Mark A") { Id = "mapMarkA" }.With(Rect(Vector2.Zero, At(bounds, scale, bounds.X0, bounds.Z0), new Vector2(2f, 2f))));
        map.Add(new SceneNode("Map Mark B") { Id = "mapMarkB" }.With(Rect(Vector2.Zero, At(bounds, scale, bounds.X1, bounds.Z1), new Vector2(2f, 2f))));
        map.Add(new SceneNode("Map Player") { Id = "mapPlayer" }
            .With(Rect(Vector2.Zero, At(bounds, scale, bounds.CenterX, bounds.CenterZ), new Vector2(12f, 12f)))
            .With(Image(new Vector4(0.95f, 0.25f, 0.18f, 1f), 6f)));
        canvas.With(new JsonObject
        {
            ["type"] = "Minimap",
            ["minimapPoint_1"] = "mapMarkA",
            ["minimapPoint_2"] = "mapMarkB",
            ["worldPoint_1"] = "mapWorldA",
            ["worldPoint_2"] = "mapWorldB",
            ["playerMinimap"] = "mapPlayer",
            ["playerWorld"] = playerId,
        });
        yield return canvas;

        var y = Dimensions.FloorY(level);
        yield return new SceneNode("Map Point A") { Id = "mapWorldA", Position = new Vector3(bounds.X0, y, bounds.Z0) };
        yield return new SceneNode("Map Point B") { Id = "mapWorldB", Position = new Vector3(bounds.X1, y, bounds.Z1) };
    }

    /// <summary>
    /// Grows from the first space's rectangle to enclose all the others, so the plan must have at
    /// least one space.
    /// </summary>
    private static Rect Bounds(BuildingPlan plan)
    {
        var b = plan.Spaces[0].Rect;
        foreach (var s in plan.Spaces)
        {
            b = new Rect(MathF.Min(b.X0, s.Rect.X0), MathF.Min(b.Z0, s.Rect.Z0), MathF.Max(b.X1, s.Rect.X1), MathF.Max(b.Z1, s.Rect.Z1));
        }

        return b;
    }

    // Map x follows world x and map y follows world z, from the map's lower left corner.
    private static Vector2 At(Rect bounds, float scale, float x, float z) =>
        new(Margin + ((x - bounds.X0) * scale), Margin + ((z - bounds.Z0) * scale));

    /// <summary>
    /// Both anchors get the same point, so the size is absolute and does not stretch with the
    /// parent. Without a pivot the key is left out and the component's default applies.
    /// </summary>
    private static JsonObject Rect(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rect = new JsonObject
        {
            ["type"] = "RectTransform",
            ["anchorMin"] = new JsonArray(Num.Node(anchor.X), Num.Node(anchor.Y)),
            ["anchorMax"] = new JsonArray(Num.Node(anchor.X), Num.Node(anchor.Y)),
            ["anchoredPosition"] = new JsonArray(Num.Node(position.X), Num.Node(position.Y)),
            ["sizeDelta"] = new JsonArray(Num.Node(size.X), Num.Node(size.Y)),
        };
        if (pivot is { } p)
        {
            rect["pivot"] = new JsonArray(Num.Node(p.X), Num.Node(p.Y));
        }

        return rect;
    }

    private static JsonObject Image(Vector4 color, float corner) => new()
    {
        ["type"] = "Image",
        ["color"] = new JsonArray(Num.Node(color.X), Num.Node(color.Y), Num.Node(color.Z), Num.Node(color.W)),
        ["cornerRadius"] = Num.Node(corner),
        ["raycastTarget"] = false,
    };
}
