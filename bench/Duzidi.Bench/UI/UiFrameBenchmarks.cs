/*
 * Measures the cost of one frame of a touch HUD fed by a virtual input device. Setup builds the
 * scene once, puts two touches down and runs the benchmark method ten times; each measured call
 * then moves both touches, steps the engine and lays out the labels found in the UI system's draw
 * list. Both methods share the engine, the layout object and the frame counter, so the measured
 * calls continue one session in which the fingers stay down.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;
using Duzidi.Platform.UI;

namespace Duzidi.Bench.UI;

/// <summary>
/// A touch HUD for one frame: input poll, pointer routing of two dragging fingers, draw-list collection and the
/// layout of every label. The steady state should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private readonly VirtualInputDevice _device = new();
    private readonly TextLayout _layout = new();
    private readonly FixedWidthMetrics _metrics = new();
    private Engine _engine = null!;
    private UiSystem _ui = null!;
    /// <summary>
    /// Carries on across calls, so the touch positions keep cycling instead of starting over.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(Log.Silent(), 1);
        UiSetup.Install(_engine, _device);
        var scene = _engine.CreateScene("Hud");
        _engine.SetScene(scene);
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        Add<Joystick>(scene, canvas, Vector2.Zero, new Vector2(250, 250), new Vector2(300, 300));
        Add<TouchLookArea>(scene, canvas, Vector2.One, new Vector2(-480, -540), new Vector2(960, 1080));
        for (var i = 0; i < 24; i++)
        {
            // Six buttons to a row: button 7 has column 7 % 6 = 1 and row 7 / 6 = 1, which puts it
            // at (-210, 210).
            var button = Add<Button>(scene, canvas, new Vector2(1, 0), new Vector2(-100 - (i % 6 * 110), 100 + (i / 6 * 110)), new Vector2(100, 100));
            var caption = scene.CreateObject("Caption", button.Transform);
            caption.AddComponent<RectTransform>().Stretch(Vector2.Zero, Vector2.One);
            caption.AddComponent<Label>().text = "Use " + i;
        }

        for (var i = 0; i < 12; i++)
        {
            Add<Image>(scene, canvas, new Vector2(0, 1), new Vector2(60 + (i * 70), -60), new Vector2(60, 60));
        }

        var subtitle = Add<Label>(scene, canvas, new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(1600, 140));
        subtitle.text = "<b>Mirna</b> : \" <i>Something is walking upstairs, keep quiet and find the key before it finds you</i> \" ";
        subtitle.alignment = TextAlignment.MiddleCenter;

        _device.TouchDown(0, new Vector2(250, 250));
        _device.TouchDown(1, new Vector2(1500, 500));
        // These frames run before measuring starts, so first-use work such as growing buffers
        // stays out of the figures.
        for (var i = 0; i < 10; i++)
        {
            UiFrame();
        }
    }

    [Benchmark]
    public float UiFrame()
    {
        _frame++;
        // Runs from -10 to 9 and then jumps back, so both touches move in every frame; touch 0
        // swings between x = 170 and x = 322.
        var wobble = (_frame % 20) - 10;
        _device.TouchMove(0, new Vector2(250 + (wobble * 8), 250 + (wobble * 4)));
        _device.TouchMove(1, new Vector2(1500 + wobble, 500 - wobble));
        _engine.Frame(1f / 60f);

        var height = 0f;
        var list = _ui.DrawList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is Label label)
            {
                var rect = label.ScreenRect;
                _layout.Layout(label.VisibleText, label.Runs, _metrics, rect.Width, rect.Height, label.alignment, label.wrap, label.ScaleFactor);
                height += _layout.Height;
            }
        }

        // Returning the sum hands it to BenchmarkDotNet, which keeps the JIT from dropping the
        // layout work as unused.
        return height;
    }

    private T Add<T>(Scene scene, Canvas canvas, Vector2 anchor, Vector2 position, Vector2 size)
        where T : Component, new()
    {
        // UiFrame reads the draw list through this field, so Add must have run before the first
        // frame.
        _ui = scene.GetSystem<UiSystem>();
        var obj = scene.CreateObject(typeof(T).Name, canvas.Transform);
        obj.AddComponent<RectTransform>().Place(anchor, new Vector2(0.5f, 0.5f), position, size);
        return obj.AddComponent<T>();
    }

    private sealed class FixedWidthMetrics : IFontMetrics
    {
        /// <summary>
        /// Depends on length and size alone, whatever the face: 10 characters at size 20 measure
        /// 110.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, FontFace face, float size) => text.Length * size * 0.55f;

        public float LineHeight(float size) => size * 1.2f;
    }
}
