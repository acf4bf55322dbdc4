using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Flow;

/// <summary>
/// Fades the master volume in from silence at scene start, up to the "Volume" setting read once, and out when a
/// load begins. The fade runs in game time, so it stops while the time scale is 0.
/// </summary>
public sealed class CinematicAudioController : Component
{
    private float maxAudio;
    private float _audio;
    public float fadeInValue = 0.4f;
    public float fadeOutValue = 0.4f;
    private bool isFadeIn = true;
    private bool isLoading;

    public bool IsFadingIn => isFadeIn;

    public bool IsLoading => isLoading;

    protected override void Start()
    {
        AudioModule.Of(Engine).MasterVolume = 0f;
        isFadeIn = true;
        maxAudio = StoredSetting.Volume(this.Prefs(), Log);
    }

    protected override void Update()
    {
        var rate = isFadeIn ? fadeInValue : -fadeOutValue;
        _audio = Math.Clamp(_audio + (Time.DeltaTime * rate), 0f, maxAudio);
        AudioModule.Of(Engine).MasterVolume = _audio;
    }

    public void SetFadeOut() => isFadeIn = false;

    public void ResetAudio() => isLoading = true;

    /// <summary>Turns the fade back up after a load that failed.</summary>
    internal void ResumeFadeIn() => isFadeIn = true;
}
