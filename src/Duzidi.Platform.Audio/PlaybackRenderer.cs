namespace Duzidi.Platform.Audio;

/// <summary>Adds one playback into a stereo block: linear interpolation between frames, gains ramped then held.</summary>
internal static class PlaybackRenderer
{
    /// <summary>
    /// Renders <c>dest.Length / 2</c> frames of <paramref name="playback"/> advancing <paramref name="step"/> clip frames
    /// per output frame. Returns false when a non-looping playback ran past its end (the rest of the block is left as is).
    /// </summary>
    public static bool Render(
        ref Playback playback,
        double step,
        bool loop,
        Span<float> dest,
        float left0,
        float right0,
        float left1,
        float right1,
        int rampFrames)
    {
        var clip = playback.Clip!;
        var data = clip.RawData;
        var length = clip.Samples;
        if (length == 0)
        {
            return false;
        }

        var frames = dest.Length / 2;
        var position = playback.Position;
        var ramp = Math.Min(rampFrames, frames);
        var dl = ramp > 0 ? (left1 - left0) / ramp : 0f;
        var dr = ramp > 0 ? (right1 - right0) / ramp : 0f;
        var gl = left0;
        var gr = right0;
        var stereo = clip.Channels == 2;
        for (var i = 0; i < frames; i++)
        {
            if (position >= length)
            {
                if (!loop)
                {
                    playback.Position = position;
                    return false;
                }

                position %= length;
            }

            if (i < ramp)
            {
                gl += dl;
                gr += dr;
                if (i == ramp - 1)
                {
                    gl = left1;
                    gr = right1;
                }
            }

            var i0 = (int)position;
            var frac = (float)(position - i0);
            var i1 = i0 + 1;
            if (i1 >= length)
            {
                i1 = loop ? 0 : i0;
            }

            if (stereo)
            {
                var a = i0 * 2;
                var b = i1 * 2;
                var l = data[a] + ((data[b] - data[a]) * frac);
                var r = data[a + 1] + ((data[b + 1] - data[a + 1]) * frac);
                dest[i * 2] += l * gl;
                dest[(i * 2) + 1] += r * gr;
            }
            else
            {
                var v = data[i0] + ((data[i1] - data[i0]) * frac);
                dest[i * 2] += v * gl;
                dest[(i * 2) + 1] += v * gr;
            }

            position += step;
        }

        playback.Position = position;
        return true;
    }
}
