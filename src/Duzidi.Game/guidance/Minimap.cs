using System.Numerics;
using Duzidi.Platform.Core;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Guidance;

/// <summary>
/// Moves the player's marker over an unrotated map from two reference points known in the world and on the map.
/// The world points must differ in x or z; height is ignored.
/// </summary>
public sealed class Minimap : Component
{
    public RectTransform? minimapPoint_1;
    public RectTransform? minimapPoint_2;
    public Transform? worldPoint_1;
    public Transform? worldPoint_2;
    public RectTransform? playerMinimap;
    public Transform? playerWorld;
    private float minimapRatio;

    public float MinimapRatio => minimapRatio;

    public void CalculateMapRatio()
    {
        if (minimapPoint_1 == null || minimapPoint_2 == null || worldPoint_1 == null || worldPoint_2 == null)
        {
            return;
        }

        var a = worldPoint_1.Position;
        var b = worldPoint_2.Position;
        var world = new Vector2(a.X - b.X, a.Z - b.Z).Length();
        var map = (minimapPoint_1.anchoredPosition - minimapPoint_2.anchoredPosition).Length();
        minimapRatio = map / world;
    }

    protected override void Awake() => CalculateMapRatio();

    protected override void Update()
    {
        if (playerMinimap == null || playerWorld == null || minimapPoint_1 == null || worldPoint_1 == null)
        {
            return;
        }

        var origin = minimapPoint_1.anchoredPosition;
        var p = playerWorld.Position;
        var w = worldPoint_1.Position;
        playerMinimap.anchoredPosition = new Vector2(
            origin.X + (minimapRatio * (p.X - w.X)),
            origin.Y + (minimapRatio * (p.Z - w.Z)));
    }
}
