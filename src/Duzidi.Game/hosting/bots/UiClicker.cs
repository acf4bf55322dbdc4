using Duzidi.Platform.Core;
using Duzidi.Platform.Input;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Hosting.Autoplay;

/// <summary>
/// Clicks UI buttons the way a mouse does: the left button goes down over the button's middle on one frame and
/// comes up on the next, so the click reaches whatever the UI finds topmost there.
/// </summary>
public sealed class UiClicker
{
    private bool _down;

    /// <summary>Lets go of a press made the frame before; call first thing every frame.</summary>
    public void BeforeFrame(VirtualInputDevice pad)
    {
        if (_down)
        {
            pad.Release(MouseButton.Left);
            _down = false;
        }
    }

    /// <summary>Presses over the named active button of the scene; false when there is no such button.</summary>
    public bool Click(VirtualInputDevice pad, Scene scene, string buttonName)
    {
        var button = scene.Find(buttonName);
        var rect = button?.GetComponent<RectTransform>();
        if (_down || rect == null || button!.GetComponent<Button>() is not { IsActiveAndEnabled: true })
        {
            return false;
        }

        pad.SetMousePosition(rect.ScreenRect.Center);
        pad.Press(MouseButton.Left);
        _down = true;
        return true;
    }

    /// <summary>Whether the named object is active in the scene.</summary>
    public static bool IsShown(Scene scene, string name) => scene.Find(name) != null;
}
