using Duzidi.Platform.Core;
using Duzidi.Platform.Input;

namespace Duzidi.Platform.UI;

public static class UiSetup
{
    /// <summary>Installs input polling from <paramref name="device"/>, pointer routing, and a UI system in every scene.</summary>
    public static InputState Install(Engine engine, IInputDevice device)
    {
        var input = new InputState(device);
        engine.AddModule(input);
        engine.AddModule(new UiInputModule());
        engine.AddSceneSystem(_ => new UiSystem());
        return input;
    }
}
