/*
 * Runs InputState as a module of a real engine, to check that a frame polls it and that a change
 * of scene gives the cursor back.
 */
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;

namespace Duzidi.Platform.UI.Tests.Input;

public class InputModuleTests
{
    [Fact]
    public void PointerLock_IsReleasedWhenTheSceneChanges_AndPolledAtFrameStart()
    {
        var device = new VirtualInputDevice();
        using var engine = new Engine(Log.Silent());
        var input = new InputState(device);
        engine.AddModule(input);
        engine.SetScene(engine.CreateScene("Level"));

        // Only a request so far; the poll inside the next engine frame applies it.
        input.LockCursor(true);
        device.Press(Key.E);
        engine.Frame(0.02f);
        Assert.Equal(CursorLockMode.Locked, device.CursorLockState);
        Assert.True(input.GetKeyDown(Key.E));

        engine.SetScene(engine.CreateScene("Menu"));
        engine.Frame(0.02f);
        Assert.Equal(CursorLockMode.None, device.CursorLockState);
        Assert.True(device.CursorVisible);
        // E is still held, so a second poll no longer reports it as newly pressed.
        Assert.False(input.GetKeyDown(Key.E));
    }
}
