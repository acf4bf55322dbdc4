using System.Numerics;
using System.Runtime.CompilerServices;
using Duzidi.Desktop.Rendering;
using Duzidi.Desktop.Tests.Rendering;
using Duzidi.Desktop.UI;
using Duzidi.Platform.Core;
using Duzidi.Platform.UI;
using Raylib_cs;

namespace Duzidi.Desktop.Tests.UI;

/// <summary>A scene with one canvas the size of the test window, drawn by the UI drawer and captured.</summary>
internal sealed class UiShot : IDisposable
{
    private readonly Engine _engine = new(Log.Silent());

    public UiShot()
    {
        _engine.AddSceneSystem(_ => new UiSystem());
        _engine.SetScene(_engine.CreateScene("UiShot"));
        Ui.ScreenSize = new Vector2(WindowFixture.Width, WindowFixture.Height);
        Canvas = Scene.CreateObject("Canvas").AddComponent<Canvas>();
        Canvas.referenceResolution = Ui.ScreenSize;
    }

    public Scene Scene => _engine.Scene!;

    public UiSystem Ui => Scene.GetSystem<UiSystem>();

    public Canvas Canvas { get; }

    /// <summary>A new element under the canvas, stretched over the given fraction of the screen.</summary>
    public T Add<T>(Vector2 anchorMin, Vector2 anchorMax)
        where T : Component, new()
    {
        var obj = Scene.CreateObject(typeof(T).Name, Canvas.Transform);
        obj.AddComponent<Duzidi.Platform.UI.RectTransform>().Stretch(anchorMin, anchorMax);
        return obj.AddComponent<T>();
    }

    /// <summary>Draws the UI over a dark background for a few frames and captures the last one (also saved as a PNG).</summary>
    public ScreenPixels Draw(WindowFixture window, string png, bool textShadow = false)
    {
        Ui.Rebuild();
        return window.Run(() =>
        {
            using var fonts = new UiFonts(FontFolder());
            using var drawer = new UiDrawer(fonts) { TextShadow = textShadow };
            ScreenPixels? shot = null;
            for (var i = 0; i < 3; i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(20, 20, 24, 255));
                drawer.Draw(Ui);
                if (i == 2)
                {
                    Rlgl.DrawRenderBatchActive();
                    shot = Screenshot.Capture();
                    Screenshot.SavePng(Path.Combine(WindowFixture.ShotsFolder, png));
                }

                Raylib.EndDrawing();
            }

            return shot!;
        });
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>The repository's font folder, looked for above the test output, the working folder and this source file.</summary>
    private static string FontFolder([CallerFilePath] string sourceFile = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory(), Path.GetDirectoryName(sourceFile) ?? "." })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "fonts");
                if (File.Exists(Path.Combine(candidate, "DejaVuSans.ttf")))
                {
                    return candidate;
                }
            }
        }

        throw new DirectoryNotFoundException("content/fonts not found above the test output or the sources.");
    }
}
