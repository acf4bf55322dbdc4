/*
 * Builds the frames, views and lights that the screenshot tests draw, and turns world points and
 * colours into values they can assert on. Corridor, Room and WallOfLights place their boxes
 * through AddStatic, which also raises the frame's static version, and set their view through Eye.
 * Yaw 0 looks along +z, x points right and y up. Project turns a world point into a pixel of the
 * captured picture, and Brightness reduces a sampled colour to one number. Tests depend on the
 * exact sizes and positions here, so a changed dimension can shift what they sample.
 */
using System.Numerics;
using Duzidi.Platform.Graphics;

namespace Duzidi.Desktop.Tests.Rendering;

/// <summary>Small scenes built in code for the screenshot tests, as render frames.</summary>
internal static class TestFrames
{
    public static readonly Vector4 FogBlue = new(0.2f, 0.4f, 0.8f, 1f);

    /// <summary>A corridor 3 wide and 3 high running from z = 0 to z = 60, walls plastered, lit by ambient only.</summary>
    public static RenderFrame Corridor(float fogEnd)
    {
        var frame = new RenderFrame();
        var plaster = new Material("plaster") { MainTexture = TextureFactory.Plaster(1, 64) };
        var floor = new Material("floor") { MainTexture = TextureFactory.WoodenFloor(2, 64) };
        // Boxes are centred on their position, hence length / 2 in z to make them run from 0 to
        // 60.
        const float length = 60f;
        // The slabs are 0.2 thick and set 0.1 outwards, so the inner faces lie at y = 0 and 3 and
        // at x = -1.5 and 1.5.
        AddStatic(frame, MeshFactory.Box(new Vector3(3f, 0.2f, length)), floor, new Vector3(0f, -0.1f, length / 2f));
        AddStatic(frame, MeshFactory.Box(new Vector3(3f, 0.2f, length)), plaster, new Vector3(0f, 3.1f, length / 2f));
        AddStatic(frame, MeshFactory.Box(new Vector3(0.2f, 3f, length)), plaster, new Vector3(-1.6f, 1.5f, length / 2f));
        AddStatic(frame, MeshFactory.Box(new Vector3(0.2f, 3f, length)), plaster, new Vector3(1.6f, 1.5f, length / 2f));
        AddStatic(frame, MeshFactory.Box(new Vector3(3f, 3f, 0.2f)), plaster, new Vector3(0f, 1.5f, length));
        frame.Environment.Fog = true;
        frame.Environment.FogColor = FogBlue;
        frame.Environment.FogStartDistance = 1f;
        frame.Environment.FogEndDistance = fogEnd;
        frame.Environment.AmbientColor = new Vector4(0.9f, 0.9f, 0.9f, 1f);
        frame.View = Eye(new Vector3(0f, 1.5f, 0.5f), 0f);
        frame.View.Background = FogBlue;
        // Raised from Eye's 100, well beyond the end wall.
        frame.View.FarClip = 200f;
        return frame;
    }

    /// <summary>A closed 6 × 3 × 6 room around the origin, nearly black without lights.</summary>
    public static RenderFrame Room()
    {
        var frame = new RenderFrame();
        var white = new Material("white");
        // The same 0.1 shift as in the corridor puts the inner faces at y = 0 and 3 and at 3 from
        // the origin in x and z.
        AddStatic(frame, MeshFactory.Box(new Vector3(6f, 0.2f, 6f)), white, new Vector3(0f, -0.1f, 0f));
        AddStatic(frame, MeshFactory.Box(new Vector3(6f, 0.2f, 6f)), white, new Vector3(0f, 3.1f, 0f));
        AddStatic(frame, MeshFactory.Box(new Vector3(6f, 3f, 0.2f)), white, new Vector3(0f, 1.5f, 3.1f));
        AddStatic(frame, MeshFactory.Box(new Vector3(6f, 3f, 0.2f)), white, new Vector3(0f, 1.5f, -3.1f));
        AddStatic(frame, MeshFactory.Box(new Vector3(0.2f, 3f, 6f)), white, new Vector3(3.1f, 1.5f, 0f));
        AddStatic(frame, MeshFactory.Box(new Vector3(0.2f, 3f, 6f)), white, new Vector3(-3.1f, 1.5f, 0f));
        // About 5 on the 0 to 255 scale if taken directly, which fits under the limit of 15 that
        // tests use for a dark wall.
        frame.Environment.AmbientColor = new Vector4(0.02f, 0.02f, 0.02f, 1f);
        frame.View = Eye(new Vector3(0f, 1.5f, 0f), 0f);
        return frame;
    }

    /// <summary>The player's torch: a spot at the eye shining where it looks.</summary>
    public static RenderLight Torch(in RenderView eye) => new()
    {
        Type = LightType.Spot,
        Position = eye.Position,
        Direction = eye.Forward,
        Color = Vector4.One,
        Intensity = 1.5f,
        Range = 15f,
        SpotAngle = 60f,
        Important = true,
    };

    /// <summary>A wide white wall at z = 5 with <paramref name="count"/> small point lights just in front of it, 2 apart.</summary>
    public static RenderFrame WallOfLights(int count, out Vector3[] lightSpots)
    {
        var frame = new RenderFrame();
        AddStatic(frame, MeshFactory.Box(new Vector3(30f, 10f, 0.2f)), new Material("wall"), new Vector3(0f, 0f, 5.1f));
        // With no ambient light, whatever shows on the wall comes from the lamps.
        frame.Environment.AmbientColor = Vector4.Zero;
        lightSpots = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            // Centres the row on x = 0: eight lamps run from -7 to 7. The wall ends at 15 either
            // side, so counts above 16 would place lamps past it. A count of zero gives an empty
            // array and no lights.
            var x = (i - ((count - 1) / 2f)) * 2f;
            // The point on the wall's face at z = 5, not the lamp, which hangs 0.4 before it. With
            // range 0.9 a lamp lights a circle of radius about 0.8, less than half the spacing, so
            // patches stay apart.
            lightSpots[i] = new Vector3(x, 0f, 5f);
            frame.Lights.Add(new RenderLight
            {
                Type = LightType.Point,
                Position = new Vector3(x, 0f, 4.6f),
                Color = Vector4.One,
                Intensity = 2f,
                Range = 0.9f,
            });
        }

        frame.View = Eye(new Vector3(0f, 0f, -5f), 0f);
        frame.View.FieldOfView = 70f;
        return frame;
    }

    /// <summary>
    /// Positive yaw turns right: 90 looks along +x and 180 along -z. The background is left at the
    /// default, so tests that judge colours against it set their own.
    /// </summary>
    public static RenderView Eye(Vector3 position, float yawDegrees)
    {
        var v = RenderView.Default;
        v.Position = position;
        v.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * 0.017453292f);
        v.FieldOfView = 60f;
        v.NearClip = 0.05f;
        v.FarClip = 100f;
        return v;
    }

    public static void AddStatic(RenderFrame frame, Mesh mesh, Material material, Vector3 at)
    {
        frame.Static.Add(new DrawItem(mesh, material, Matrix4x4.CreateTranslation(at)));
        // Tells the renderer that the static items changed; code that edits Static directly has to
        // announce it too.
        frame.StaticVersion++;
    }

    /// <summary>Screen pixel of a world point, by the same left-handed math the culling uses.</summary>
    public static (int X, int Y) Project(in RenderView view, Vector3 world, int width, int height)
    {
        // Vectors are rows here, so the view matrix comes first. The cast keeps the aspect ratio
        // fractional; whole-number division would turn 320 / 240 into 1.
        var m = ViewMath.View(view.Position, view.Rotation) * ViewMath.Projection(view.FieldOfView, width / (float)height, view.NearClip, view.FarClip);
        var clip = Vector4.Transform(new Vector4(world, 1f), m);
        // The point must lie in front of the eye, since the division by W has no meaning on or
        // behind the eye's plane.
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        // Maps -1 to 1 onto the picture and flips y, as pixel rows count downwards: (0, 0) becomes
        // (160, 120) at 320 by 240. Points outside the view give pixels outside the picture.
        return ((int)((ndc.X + 1f) * 0.5f * width), (int)((1f - ndc.Y) * 0.5f * height));
    }

    /// <summary>
    /// A plain mean without weighting for the eye, so pure red at 255 counts as 85.
    /// </summary>
    public static float Brightness((float R, float G, float B) c) => (c.R + c.G + c.B) / 3f;
}
