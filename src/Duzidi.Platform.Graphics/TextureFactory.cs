/*
 * Builds square textures by evaluating a colour formula at each pixel. Each patterned method
 * creates a Noise from its seed and hands Generate a function from (u, v) to a colour; Generate
 * walks the pixels and stores the results through ToByte. Solid skips the formula and writes one
 * colour, alpha included. Texture names do not contain the seed, so two variants of one pattern
 * share a name.
 */
using System.Numerics;

namespace Duzidi.Platform.Graphics;

/// <summary>Seeded procedural surface textures; they tile seamlessly and the same seed gives the same pixels.</summary>
public static class TextureFactory
{
    public static Texture Plaster(int seed, int size = 128, Vector3? tint = null)
    {
        var n = new Noise(seed);
        var baseColor = tint ?? new Vector3(0.78f, 0.76f, 0.70f);
        return Generate("Plaster", size, (u, v) =>
        {
            // Fine grain and faint stains: coarse blotches would show the tiling as a grid across a wall.
            var grain = n.Fractal(u, v, 16, 4);
            // The shifted coordinates keep the stains from lining up with the grain.
            var stain = n.Fractal(u + 0.37f, v + 0.11f, 4, 3);
            // Only stain above 0.5 darkens: grain 0.5 and stain 0.7 give 0.86 + 0.08 - 0.03 =
            // 0.91.
            var shade = 0.86f + (0.16f * grain) - (0.05f * MathF.Max(0f, stain - 0.5f) * 3f);
            return baseColor * shade;
        });
    }

    /// <summary>Planks running along v, with staggered joints and dark seams.</summary>
    public static Texture WoodenFloor(int seed, int size = 128, int planks = 4)
    {
        var n = new Noise(seed);
        var wood = new Vector3(0.45f, 0.28f, 0.15f);
        return Generate("WoodenFloor", size, (u, v) =>
        {
            // With 4 planks, u = 0.3 gives 1.2: plank 1, a fifth of the way across it.
            var plankF = u * planks;
            var plank = (int)plankF;
            var across = plankF - plank;
            var offset = n.Hash(plank, 7);
            // Each plank's own hash shifts its start along v, which staggers the end joints; the
            // remainder wraps it back into one plank length.
            var along = (v + offset) % 1f;
            var seam = across < 0.04f || along < 0.015f ? 0.35f : 1f;
            var tone = 0.75f + (0.45f * n.Hash(plank, 3));
            // Adding the plank number gives each plank a different stretch of grain instead of
            // repeating one.
            var grain = Grain(n, across + plank, along, 24f);
            return wood * tone * (0.8f + (0.3f * grain)) * seam;
        });
    }

    public static Texture Wood(int seed, int size = 128)
    {
        var n = new Noise(seed);
        var wood = new Vector3(0.52f, 0.34f, 0.19f);
        return Generate("Wood", size, (u, v) => wood * (0.7f + (0.45f * Grain(n, u, v, 16f))));
    }

    /// <summary>Brushed metal with sparse rust spots.</summary>
    public static Texture Metal(int seed, int size = 128)
    {
        var n = new Noise(seed);
        return Generate("Metal", size, (u, v) =>
        {
            // The first term runs through v 16 times as fast as through u, which draws the noise
            // out into streaks along u.
            var brushed = n.Value(u * 4f, v * 64f, 64) * 0.5f + (n.Fractal(u, v, 4, 3) * 0.5f);
            // Noise up to 0.62 leaves bare steel; 0.72 gives 0.3 rust, and about 0.95 full rust.
            var rust = MathF.Max(0f, n.Fractal(u + 0.5f, v, 4, 4) - 0.62f) * 3f;
            var steel = new Vector3(0.55f, 0.57f, 0.6f) * (0.8f + (0.3f * brushed));
            // The cap matters because Lerp does not clamp its amount and would run past the rust
            // colour.
            return Vector3.Lerp(steel, new Vector3(0.45f, 0.22f, 0.1f), MathF.Min(1f, rust));
        });
    }

    /// <summary>Square tiles with grout; <paramref name="count"/> tiles per side.</summary>
    public static Texture Tiles(int seed, int size = 128, int count = 4, Vector3? tint = null)
    {
        var n = new Noise(seed);
        var tile = tint ?? new Vector3(0.85f, 0.86f, 0.84f);
        return Generate("Tiles", size, (u, v) =>
        {
            var tu = u * count;
            var tv = v * count;
            var cx = (int)tu;
            var cy = (int)tv;
            var fu = tu - cx;
            var fv = tv - cy;
            // Grout lies only on the low edges of a tile; the next tile's grout, or the repeated
            // texture's, closes the other two. At 128 pixels and 4 tiles it is 2 pixels wide.
            var grout = fu < 0.05f || fv < 0.05f;
            if (grout)
            {
                return new Vector3(0.4f, 0.4f, 0.38f) * (0.9f + (0.1f * n.Hash(cx, cy)));
            }

            var dirt = n.Fractal(u, v, 8, 3);
            return tile * (0.9f + (0.1f * n.Hash(cx, cy))) * (0.9f + (0.1f * dirt));
        });
    }

    /// <summary>Vertical stripes with a small repeating motif, aged by noise.</summary>
    public static Texture Wallpaper(int seed, int size = 128, Vector3? tint = null)
    {
        var n = new Noise(seed);
        var paper = tint ?? new Vector3(0.55f, 0.45f, 0.35f);
        return Generate("Wallpaper", size, (u, v) =>
        {
            // Eight stripes across, each darkening about 30% of its period.
            var stripe = MathF.Sin(u * MathF.Tau * 8f) > 0.6f ? 0.82f : 1f;
            var mu = (u * 8f) % 1f - 0.5f;
            var mv = (v * 8f) % 1f - 0.5f;
            // A disc of radius about 0.17 of a cell, centred in it. Where it meets a stripe the
            // factors multiply: 0.82 * 0.75 = 0.615.
            var motif = (mu * mu) + (mv * mv) < 0.03f ? 0.75f : 1f;
            var age = 0.8f + (0.25f * n.Fractal(u, v, 4, 4));
            return paper * stripe * motif * age;
        });
    }

    /// <summary>Woven cloth: alternating warp and weft threads.</summary>
    public static Texture Fabric(int seed, int size = 128, Vector3? tint = null)
    {
        var n = new Noise(seed);
        var cloth = tint ?? new Vector3(0.35f, 0.12f, 0.12f);
        return Generate("Fabric", size, (u, v) =>
        {
            var threads = 32f;
            var tu = u * threads;
            var tv = v * threads;
            // Neighbouring cells alternate like a chessboard. The even thread count keeps that
            // alternation going across the texture's repeat edge.
            var over = (((int)tu + (int)tv) & 1) == 0;
            var across = over ? tv - MathF.Floor(tv) : tu - MathF.Floor(tu);
            // Brightness is 0.75 at a thread's edges and 1 along its middle, which makes it look
            // round.
            var thread = 0.75f + (0.25f * MathF.Sin(across * MathF.PI));
            return cloth * thread * (0.85f + (0.2f * n.Fractal(u, v, 16, 2)));
        });
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(string name, Vector4 color, int size = 1)
    {
        var t = new Texture(name, size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                t.SetPixel(x, y, ToByte(color.X), ToByte(color.Y), ToByte(color.Z), ToByte(color.W));
            }
        }

        return t;
    }

    private static float Grain(Noise n, float u, float v, float rings)
    {
        var warp = n.Fractal(u, v, 4, 3);
        // The sine completes rings / 2 cycles per unit of u, so 16 gives 8 bands; the warp bends
        // them. The result stays in 0..1.
        return 0.5f + (0.5f * MathF.Sin(((u * rings) + (warp * 6f)) * MathF.Tau / 2f));
    }

    private static Texture Generate(string name, int size, Func<float, float, Vector3> shade)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var t = new Texture(name, size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Dividing by size, not size - 1, keeps u and v below 1, so the last column does
                // not duplicate the first when tiled.
                var c = shade(x / (float)size, y / (float)size);
                t.SetPixel(x, y, ToByte(c.X), ToByte(c.Y), ToByte(c.Z));
            }
        }

        return t;
    }

    /// <summary>
    /// Clamping comes before the cast because shading can exceed 1: 1.2 becomes 306, then 255,
    /// where a bare cast would wrap to 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
