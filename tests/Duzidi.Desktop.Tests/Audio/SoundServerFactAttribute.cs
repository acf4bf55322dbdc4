namespace Duzidi.Desktop.Tests.Audio;

/// <summary>A test that needs a PulseAudio server and the recording tools; skipped, saying why, where they are not installed.</summary>
public sealed class SoundServerFactAttribute : FactAttribute
{
    public SoundServerFactAttribute()
    {
        var missing = Tools.Missing("pulseaudio", "pactl", "parec", "sox");
        if (missing.Length > 0)
        {
            Skip = $"Sound device test skipped: {string.Join(", ", missing)} not installed (Debian packages pulseaudio, pulseaudio-utils, sox).";
        }
    }
}
