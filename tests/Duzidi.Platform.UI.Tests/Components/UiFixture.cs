/*
 * Sets up a whole UI test world in the constructor: a virtual device, an engine, input and UI
 * installed on it, a running scene and a canvas. Tests add widgets with Add, then drive the device
 * through the mouse methods. Each of those changes the device first and then runs one engine
 * frame, so results can be asserted as soon as the call returns. Disposing the fixture disposes
 * the engine.
 */
using System.Numerics;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;

namespace Duzidi.Platform.UI.Tests.Components;

/// <summary>An engine with input and UI installed, a virtual device, and one canvas in the running scene.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(float width = 1920, float height = 1080)
    {
        Device = new VirtualInputDevice { ScreenSize = new Vector2(width, height) };
        // Parked outside the screen, so a widget inside it is not hovered before a test moves the
        // mouse.
        Device.SetMousePosition(new Vector2(-100, -100));
        Engine = new Engine(Log.Silent());
        Input = UiSetup.Install(Engine, Device);
        Engine.SetScene(Engine.CreateScene("UiTest"));
        Canvas = Scene.CreateObject("Canvas").AddComponent<Canvas>();
        Frame();
    }

    public Engine Engine { get; }

    public VirtualInputDevice Device { get; }

    public InputState Input { get; }

    public Canvas Canvas { get; }

    public Scene Scene => Engine.Scene!;

    public UiSystem Ui => Scene.GetSystem<UiSystem>();

    /// <summary>A new object under <paramref name="parent"/> (the canvas by default) with a rect and a T.</summary>
    public T Add<T>(string name, Vector2 anchor, Vector2 position, Vector2 size, Transform? parent = null, Vector2? pivot = null)
        where T : Component, new()
    {
        var obj = Scene.CreateObject(name, parent ?? Canvas.Transform);
        // With the default centre pivot, position is where the middle of the rect lies relative to
        // the anchor.
        obj.AddComponent<RectTransform>().Place(anchor, pivot ?? new Vector2(0.5f, 0.5f), position, size);
        return obj.AddComponent<T>();
    }

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.Frame(1f / 60f);
        }
    }

    public void MouseDown(Vector2 at)
    {
        Device.SetMousePosition(at);
        Device.Press(MouseButton.Left);
        Frame();
    }

    public void MouseTo(Vector2 at)
    {
        Device.SetMousePosition(at);
        Frame();
    }

    public void MouseUp()
    {
        Device.Release(MouseButton.Left);
        Frame();
    }

    /// <summary>
    /// Takes two frames, so per-frame state read afterwards belongs to the release, not the press.
    /// </summary>
    public void Click(Vector2 at)
    {
        MouseDown(at);
        MouseUp();
    }

    public void Dispose() => Engine.Dispose();
}
