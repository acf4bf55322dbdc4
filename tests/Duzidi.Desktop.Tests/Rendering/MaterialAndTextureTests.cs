/*
 * Checks materials and generated textures as plain data, without drawing them. The material tests
 * cover named colours and the independence of a clone. The texture tests go through Make, which
 * maps a name from Generators to a factory call at size 64, and then compare raw pixel bytes: four
 * per pixel, with alpha last.
 */
using System.Numerics;
using Duzidi.Platform.Graphics;

namespace Duzidi.Desktop.Tests.Rendering;

public class MaterialAndTextureTests
{
    [Fact]
    public void SetColor_BaseColorDrivesColor_AndOtherNamesAreKeptApart()
    {
        var m = new Material("collar");
        m.SetColor("_BaseColor", new Vector4(0f, 1f, 0f, 1f));
        // _BaseColor and _EmissionColor are other ways to reach Color and Emission, while _Tint is
        // stored under its own name. A name that was never set reads as opaque black, not as an
        // error.
        m.SetColor("_EmissionColor", new Vector4(1f, 0f, 0f, 1f));
        m.SetColor("_Tint", new Vector4(0.5f));

        Assert.Equal(new Vector4(0f, 1f, 0f, 1f), m.Color);
        Assert.Equal(m.Color, m.GetColor("_BaseColor"));
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), m.Emission);
        Assert.Equal(new Vector4(0.5f), m.GetColor("_Tint"));
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), m.GetColor("_Missing"));
    }

    [Fact]
    public void Clone_CopiesProperties_ButChangesStayApart()
    {
        var tex = TextureFactory.Solid("white", Vector4.One);
        var a = new Material("wall") { MainTexture = tex, Unlit = true };
        var b = a.Clone();
        b.SetColor("_BaseColor", new Vector4(1f, 0f, 0f, 1f));

        // The clone points at the same texture object, so an edit to the pixels shows in both
        // materials. Colour and Id are its own.
        Assert.Same(tex, b.MainTexture);
        Assert.True(b.Unlit);
        Assert.NotEqual(a.Id, b.Id);
        Assert.Equal(Vector4.One, a.Color);
    }

    /// <summary>
    /// Each name here needs an arm in Make, which throws for names it does not know.
    /// </summary>
    public static TheoryData<string> Generators => new() { "plaster", "floor", "wood", "metal", "tiles", "wallpaper", "fabric" };

    private static Texture Make(string kind, int seed) => kind switch
    {
        "plaster" => TextureFactory.Plaster(seed, 64),
        "floor" => TextureFactory.WoodenFloor(seed, 64),
        "wood" => TextureFactory.Wood(seed, 64),
        "metal" => TextureFactory.Metal(seed, 64),
        "tiles" => TextureFactory.Tiles(seed, 64),
        "wallpaper" => TextureFactory.Wallpaper(seed, 64),
        "fabric" => TextureFactory.Fabric(seed, 64),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Generators))]
    public void Generator_IsDeterministicBySeed_AndNotFlat(string kind)
    {
        var a = Make(kind, 7);
        var b = Make(kind, 7);
        Assert.Equal(a.Pixels, b.Pixels);

        // Start at the opposite ends, so the first pixel sets both.
        var lo = 255;
        var hi = 0;
        // Steps one pixel at a time and takes red as the measure of variation. Alpha must be 255
        // throughout.
        for (var i = 0; i < a.Pixels.Length; i += 4)
        {
            lo = Math.Min(lo, a.Pixels[i]);
            hi = Math.Max(hi, a.Pixels[i]);
            Assert.Equal(255, a.Pixels[i + 3]);
        }

        Assert.True(hi - lo > 10, $"{kind} has no visible variation");
    }

    [Theory]
    [InlineData("plaster")]
    [InlineData("metal")]
    [InlineData("fabric")]
    public void Generator_DiffersBetweenSeeds(string kind) =>
        Assert.NotEqual(Make(kind, 1).Pixels, Make(kind, 2).Pixels);

    [Fact]
    public void Plaster_TilesSeamlessly_AcrossItsEdges()
    {
        var t = TextureFactory.Plaster(3, 64);
        // Neighbouring pixels across the wrap differ no more than neighbours inside the tile do, on average.
        double seam = 0, inner = 0;
        for (var y = 0; y < t.Height; y++)
        {
            // Compares the last column with the first, which meet when the texture repeats;
            // columns 31 and 32 in the middle serve as the yardstick.
            seam += Math.Abs(t.GetPixel(t.Width - 1, y).R - t.GetPixel(0, y).R);
            inner += Math.Abs(t.GetPixel(31, y).R - t.GetPixel(32, y).R);
        }

        // Allows twice the inner difference plus one level per row, so a very smooth middle does
        // not make the test fail over rounding.
        Assert.True(seam <= (inner * 2) + t.Height, $"seam {seam} vs inner {inner}");
    }

    [Fact]
    public void Texture_RejectsPixelBufferOfWrongSize() =>
        Assert.Throws<ArgumentException>(() => new Texture("bad", 2, 2, new byte[15]));
}
