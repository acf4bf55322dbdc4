/*
 * Loads a menu scene from JSON text and checks that widget state and event links arrive as
 * written. The constructor installs the UI, registers component types and scene text, loads the
 * scene and runs one frame. The test then reads the widgets and clicks with a virtual mouse, and
 * CallCounter records the events that the scene text connects to it.
 */
using System.Numerics;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;

namespace Duzidi.Platform.UI.Tests.Components;

public sealed class SceneDataTests : IDisposable
{
    /// <summary>
    /// Links use the "id" of an object, not its name: both events target "settings", and
    /// "captionText" points to "caption", which appears only later as a child. The numbers below
    /// are the source of the positions and values in the test, so change them together.
    /// </summary>
    private const string Json = """
        {
          "scene": "Menu",
          "objects": [
            { "name": "Settings", "id": "settings", "components": [ { "type": "CallCounter" } ] },
            { "name": "Canvas", "components": [ { "type": "Canvas", "sortOrder": 2 } ], "children": [
              { "name": "Play", "components": [
                  { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0],
                    "anchoredPosition": [100, 100], "sizeDelta": [200, 80] },
                  { "type": "Button", "color": "#203040", "onClick": [ { "target": "settings", "component": "CallCounter", "operation": "Count" } ] } ] },
              { "name": "Volume", "components": [
                  { "type": "RectTransform", "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [1000, 40] },
                  { "type": "Slider", "_value": 0.25, "onValueChanged": [ { "target": "settings", "component": "CallCounter", "operation": "Count" } ] } ] },
              { "name": "Quality", "components": [
                  { "type": "RectTransform", "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "sizeDelta": [300, 50] },
                  { "type": "Dropdown", "options": ["Low", "Medium", "High"], "_value": 1, "captionText": "caption" } ],
                "children": [ { "name": "Caption", "id": "caption", "components": [
                  { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                  { "type": "Label", "fontSize": 24, "alignment": "MiddleLeft", "color": "#FF0000" } ] } ] },
              { "name": "Effects", "components": [ { "type": "RectTransform", "anchoredPosition": [0, -300], "sizeDelta": [60, 60] }, { "type": "Toggle", "_isOn": false } ] }
            ] }
          ]
        }
        """;

    private readonly VirtualInputDevice _device = new();
    private readonly Engine _engine = new(Log.Silent());

    public SceneDataTests()
    {
        UiSetup.Install(_engine, _device);
        var content = new ContentManager();
        content.ComponentTypes.AddAssembly(typeof(Canvas).Assembly);
        // CallCounter is declared in the test assembly, so adding the assembly of Canvas does not
        // cover it.
        content.ComponentTypes.Add(typeof(CallCounter));
        content.Scenes.RegisterText("Menu", Json);
        _engine.SetScene(content.Load(_engine, "Menu"));
        // Parks the pointer outside the screen, so that no widget lies under it in the first
        // frame.
        _device.SetMousePosition(new Vector2(-50, -50));
        _engine.Frame(1f / 60f);
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void SceneFile_SetsWidgetStateAndWiresTheirEvents()
    {
        var scene = _engine.Scene!;
        var slider = scene.Find("Volume")!.GetComponent<Slider>()!;
        var dropdown = scene.Find("Quality")!.GetComponent<Dropdown>()!;
        var caption = scene.Find("Caption")!.GetComponent<Label>()!;
        var counter = scene.Find("Settings")!.GetComponent<CallCounter>()!;

        Assert.Equal(0.25f, slider.value);
        Assert.Equal(1, dropdown.value);
        Assert.Equal("Medium", caption.text);
        Assert.Equal(new Vector4(1, 0, 0, 1), caption.color);
        Assert.False(scene.Find("Effects")!.GetComponent<Toggle>()!.isOn);
        // Anchor and pivot are both the top-right corner, so on a 1920 by 1080 screen the box
        // starts at 1920 - 300 = 1620 and 1080 - 50 = 1030.
        Assert.Equal(new UiRect(1620, 1030, 300, 50), dropdown.ScreenRect);

        // Play covers x 100 to 300 and y 100 to 180, so this point is inside it. A count of
        // exactly 1 afterwards also shows that loading the initial values raised no event.
        Click(new Vector2(150, 120));
        Assert.Equal(1, counter.Calls);

        Click(new Vector2(960, 540));
        // The slider is 1000 wide and centred at 960, so it begins at 460 and the click gives (960
        // - 460) / 1000 = 0.5. The change from 0.25 raises its event once, on the counter the
        // button also uses.
        Assert.Equal(0.5f, slider.value, 3);
        Assert.Equal(2, counter.Calls);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the engine sees the button down in one
    /// frame and up in the next.
    /// </summary>
    private void Click(Vector2 at)
    {
        _device.SetMousePosition(at);
        _device.Press(MouseButton.Left);
        _engine.Frame(1f / 60f);
        _device.Release(MouseButton.Left);
        _engine.Frame(1f / 60f);
    }
}

/// <summary>A scene-event target that counts its calls.</summary>
public sealed class CallCounter : Component
{
    public int Calls { get; private set; }

    /// <summary>
    /// The scene text calls this by name, as "operation": "Count", so a rename has to be made there
    /// too.
    /// </summary>
    public void Count() => Calls++;
}
