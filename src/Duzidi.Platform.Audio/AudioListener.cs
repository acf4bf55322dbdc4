using Duzidi.Platform.Core;

namespace Duzidi.Platform.Audio;

/// <summary>The ears of the scene: the mixer hears from this object's pose while it is the active listener.</summary>
public sealed class AudioListener : Component
{
    private AudioModule? _module;

    protected override void OnEnable()
    {
        _module = AudioModule.Of(Engine);
        _module.Register(this);
    }

    protected override void OnDisable() => _module?.Unregister(this);
}
