using System.Numerics;
using Raylib_cs;

namespace Duzidi.Desktop.Rendering;

/// <summary>
/// Checks once whether the window's back buffer really smooths edges: some drivers report samples yet rasterise
/// without them (software GL under a virtual display). Draws a tilted square, reads it back, looks for blended pixels.
/// </summary>
internal static unsafe class MsaaProbe
{
    public static bool WindowSmoothsEdges()
    {
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawRectanglePro(new Rectangle(50, 50, 40, 40), new Vector2(20, 20), 17f, Color.White);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var px = (byte*)image.Data;
            var blended = 0;
            for (var y = 0; y < Math.Min(100, image.Height); y++)
            {
                for (var x = 0; x < Math.Min(100, image.Width); x++)
                {
                    var r = px[((y * image.Width) + x) * 4];
                    blended += r is > 20 and < 235 ? 1 : 0;
                }
            }

            return blended > 5;
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.ClearBackground(Color.Black);
        }
    }
}
