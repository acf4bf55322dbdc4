/*
 * Builds an engine with a furnished scene set as current, and returns with it a list of the same
 * boxes as mesh, material and world matrix, so that another renderer can draw identical geometry.
 * The local function Box feeds both, which keeps scene and list in step. Random numbers come from
 * a fixed seed, so the layout repeats from run to run. The caller disposes the engine.
 */
using System.Numerics;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;

namespace Duzidi.Bench.Rendering;

/// <summary>A level-sized set of static boxes: floor tiles, walls on a room grid and props, six textured materials, eight lights.</summary>
internal static class BenchLevel
{
    public const int Side = 40; // floor tiles per side, 2 units each

    public static (Engine Engine, List<(Mesh Mesh, Material Material, Matrix4x4 World)> Boxes) Build()
    {
        var engine = new Engine(new Log(), 7);
        // Full size, no anti-aliasing: the same pixel work as the raw baseline, with all the lights.
        GraphicsModule.Install(engine, new QualitySettings([new QualityLevel("Bench", 0, QualitySettings.ShaderLightLimit, 1f, 200f)]));
        var scene = engine.CreateScene("Bench level");
        var materials = new[]
        {
            new Material("plaster") { MainTexture = TextureFactory.Plaster(1) },
            new Material("floor") { MainTexture = TextureFactory.WoodenFloor(2) },
            new Material("wood") { MainTexture = TextureFactory.Wood(3) },
            new Material("metal") { MainTexture = TextureFactory.Metal(4) },
            new Material("tiles") { MainTexture = TextureFactory.Tiles(5) },
            new Material("fabric") { MainTexture = TextureFactory.Fabric(6) },
        };
        var boxes = new List<(Mesh, Material, Matrix4x4)>();
        void Box(Vector3 at, Vector3 size, Material m)
        {
            var o = scene.CreateObject("box");
            o.Transform.Position = at;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.Box(size);
            r.Material = m;
            r.IsStatic = true;
            // A translation is the whole world matrix here, because the size is in the mesh and no
            // rotation or scale is set; giving a box either would need the same change in this
            // matrix.
            boxes.Add((r.Mesh, m, Matrix4x4.CreateTranslation(at)));
        }

        // In world units: 40 tiles of 2 units span 80, so the level runs from -40 to 40. It equals
        // Side only while a tile is 2 units wide.
        var half = Side;
        for (var x = 0; x < Side; x++)
        {
            for (var z = 0; z < Side; z++)
            {
                // Tile centres run from -39 to 39. The integer divisions group tiles into 5 by 5
                // patches, 10 units wide like the rooms, which alternate between two materials.
                Box(new Vector3((x * 2f) - half + 1f, -0.1f, (z * 2f) - half + 1f), new Vector3(2f, 0.2f, 2f), (x / 5 + z / 5) % 2 == 0 ? materials[1] : materials[4]);
            }
        }

        // Walls every 10 units with door gaps, 2-unit segments.
        for (var line = -half; line <= half; line += 10)
        {
            for (var s = -half; s < half; s += 2)
            {
                // Offsets within a room are 0, 2, 4, 6 and 8, so skipping 4 leaves the middle
                // segment open as a door.
                if ((s + half) % 10 == 4)
                {
                    continue;
                }

                Box(new Vector3(line, 1.5f, s + 1f), new Vector3(0.2f, 3f, 2f), materials[0]);
                Box(new Vector3(s + 1f, 1.5f, line), new Vector3(2f, 3f, 0.2f), materials[0]);
            }
        }

        var rng = new Random(11);
        // The floor gives 1600 boxes and the walls 9 lines × 32 segments × 2 directions = 576, so
        // 1024 props fill up the rest.
        while (boxes.Count < 3200)
        {
            var at = new Vector3((float)(rng.NextDouble() * 2 * half) - half, 0.4f, (float)(rng.NextDouble() * 2 * half) - half);
            // Picks materials 2 to 5, leaving plaster and floor out. The order of the random calls
            // fixes the layout, so adding or moving one changes every later prop.
            Box(at, new Vector3(0.4f + (float)rng.NextDouble(), 0.8f, 0.4f + (float)rng.NextDouble()), materials[2 + rng.Next(4)]);
        }

        for (var i = 0; i < 8; i++)
        {
            var o = scene.CreateObject("lamp");
            // Two rows of four: x is -15, -5, 5 or 15 and z is -5 or 5, which are room middles
            // between the wall lines.
            o.Transform.Position = new Vector3((i % 4 * 10f) - 15f, 2.5f, (i / 4 * 10f) - 5f);
            var l = o.AddComponent<Light>();
            l.Range = 8f;
            l.Color = new Vector4(1f, 0.9f, 0.7f, 1f);
        }

        var cam = scene.CreateObject("camera");
        cam.Transform.Position = new Vector3(3f, 1.6f, 3f);
        cam.Transform.Rotation = Angles.Euler(5f, 40f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.FarClipPlane = 60f;
        // As a child of the camera, the torch follows its position and rotation.
        var torch = scene.CreateObject("torch", cam.Transform).AddComponent<Light>();
        torch.Type = LightType.Spot;
        torch.SpotAngle = 50f;
        torch.Range = 15f;
        torch.Important = true;

        engine.SetScene(scene);
        var g = scene.GetSystem<GraphicsSystem>();
        g.RenderSettings.Fog = true;
        g.RenderSettings.FogColor = new Vector4(0.05f, 0.05f, 0.06f, 1f);
        g.RenderSettings.FogEndDistance = 61f;
        g.RenderSettings.AmbientColor = new Vector4(0.15f, 0.15f, 0.15f, 1f);
        return (engine, boxes);
    }
}
