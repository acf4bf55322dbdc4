using Duzidi.Platform.Core;
using Duzidi.Platform.Input;

namespace Duzidi.Platform.UI;

/// <summary>Hands each frame's input to the running scene's UI right after the input module has polled.</summary>
public sealed class UiInputModule : EngineModule
{
    public override int Order => -900;

    protected override void BeginFrame()
    {
        var input = Engine.TryGetModule<InputState>();
        var ui = Engine.Scene?.TryGetSystem<UiSystem>();
        if (input != null && ui != null)
        {
            ui.Process(input);
        }
    }
}
