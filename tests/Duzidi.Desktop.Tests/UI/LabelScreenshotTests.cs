using System.Numerics;
using System.Runtime.CompilerServices;
using Duzidi.Desktop.Rendering;
using Duzidi.Desktop.Tests.Rendering;
using Duzidi.Desktop.UI;
using Duzidi.Platform.Core;
using Duzidi.Platform.UI;
using Raylib_cs;

namespace Duzidi.Desktop.Tests.UI;

[Collection("window")]
public sealed class LabelScreenshotTests(WindowFixture window) : IDisposable
{
    private readonly Engine _engine = CreateEngine();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Subtitle_DrawsNameInBoldFace_AndLineInItalicFace()
    {
        var label = AddLabel();

        var (regularInk, regularSlant) = Ink(Draw(label, "Mirna Hello", "ui-regular.png"));
        var (boldInk, _) = Ink(Draw(label, "<b>Mirna Hello</b>", "ui-bold.png"));
        var (italicInk, italicSlant) = Ink(Draw(label, "<i>Mirna Hello</i>", "ui-italic.png"));
        var (subtitleInk, _) = Ink(Draw(label, "<b>Mirna</b> : \"<i>Hello</i>\"", "ui-subtitle.png"));

        // Bold strokes cover clearly more pixels; oblique glyphs lean right (their upper half sits further right).
        Assert.True(boldInk > regularInk * 1.2, $"bold ink {boldInk} vs regular {regularInk}");
        Assert.True(italicSlant - regularSlant > 0.1f, $"italic slant {italicSlant:F3} vs regular {regularSlant:F3}");
        Assert.InRange(italicInk, regularInk * 0.8, regularInk * 1.2);
        Assert.True(subtitleInk > regularInk, "the subtitle shows its text");
    }

    private static Engine CreateEngine()
    {
        var engine = new Engine(Log.Silent());
        engine.AddSceneSystem(_ => new UiSystem());
        engine.SetScene(engine.CreateScene("LabelShot"));
        return engine;
    }

    private Label AddLabel()
    {
        var scene = _engine.Scene!;
        var ui = scene.GetSystem<UiSystem>();
        ui.ScreenSize = new Vector2(WindowFixture.Width, WindowFixture.Height);
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.referenceResolution = ui.ScreenSize;
        var obj = scene.CreateObject("Subtitle", canvas.Transform);
        obj.AddComponent<Duzidi.Platform.UI.RectTransform>().Stretch(Vector2.Zero, Vector2.One);
        var label = obj.AddComponent<Label>();
        label.fontSize = 40;
        label.alignment = TextAlignment.MiddleCenter;
        return label;
    }

    private ScreenPixels Draw(Label label, string text, string png)
    {
        label.text = text;
        var ui = _engine.Scene!.GetSystem<UiSystem>();
        ui.Rebuild();
        return window.Run(() =>
        {
            using var fonts = new UiFonts(FontFolder());
            var drawer = new UiDrawer(fonts) { TextShadow = false };
            ScreenPixels? shot = null;
            for (var i = 0; i < 3; i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(20, 20, 24, 255));
                drawer.Draw(ui);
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

    /// <summary>Bright pixels, and the lean of the ink: rightward shift of its upper half per pixel of height.</summary>
    private static (int Count, float Slant) Ink(ScreenPixels shot)
    {
        var rows = new List<(int Y, int X)>();
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var p = shot.At(x, y);
                if (p.R + p.G + p.B > 3 * 128)
                {
                    rows.Add((y, x));
                }
            }
        }

        if (rows.Count == 0)
        {
            return (0, 0f);
        }

        var top = rows.Min(r => r.Y);
        var bottom = rows.Max(r => r.Y);
        var middle = (top + bottom) / 2f;
        var upper = rows.Where(r => r.Y < middle).DefaultIfEmpty().ToList();
        var lower = rows.Where(r => r.Y >= middle).DefaultIfEmpty().ToList();
        var dx = upper.Average(r => r.X) - lower.Average(r => r.X);
        var dy = lower.Average(r => r.Y) - upper.Average(r => r.Y);
        return (rows.Count, dy > 0 ? (float)(dx / dy) : 0f);
    }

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
