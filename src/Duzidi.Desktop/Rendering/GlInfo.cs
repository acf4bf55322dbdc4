using System.Runtime.InteropServices;

namespace Duzidi.Desktop.Rendering;

/// <summary>The few OpenGL calls Raylib does not wrap: the back buffer's sample count and the multisample switch.</summary>
internal static unsafe class GlInfo
{
    private const int GlSamples = 0x80A9;
    private const int GlMultisample = 0x809D;
    private static nint s_lib = -1;

    /// <summary>Samples per pixel of the current context's back buffer; -1 when the GL library cannot be reached.</summary>
    public static int BackBufferSamples()
    {
        if (!TryGet("glGetIntegerv", out var fn))
        {
            return -1;
        }

        var samples = 0;
        ((delegate* unmanaged<int, int*, void>)fn)(GlSamples, &samples);
        return samples;
    }

    /// <summary>Switches multisampled rasterising on or off; false when the GL library cannot be reached.</summary>
    public static bool SetMultisample(bool on)
    {
        if (!TryGet(on ? "glEnable" : "glDisable", out var fn))
        {
            return false;
        }

        ((delegate* unmanaged<int, void>)fn)(GlMultisample);
        return true;
    }

    private static bool TryGet(string name, out nint fn)
    {
        fn = 0;
        if (s_lib == -1)
        {
            s_lib = 0;
            foreach (var lib in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            {
                if (NativeLibrary.TryLoad(lib, out var handle))
                {
                    s_lib = handle;
                    break;
                }
            }
        }

        return s_lib != 0 && NativeLibrary.TryGetExport(s_lib, name, out fn);
    }
}
