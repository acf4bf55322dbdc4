/*
 * Resamples one clip at a given step and adds it to a stereo block, so several playbacks can be
 * summed into the same buffer. Render works on a Cursor holding a copy of the playhead and writes
 * it back when it leaves the loops. Frames in a gain ramp or near the clip's end go one at a time
 * through CheckedFrame, which wraps or ends the clip; the rest go in batches through Run, which
 * has no such checks. Render leaves Active alone and reports the end only through its return
 * value.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
        var length = clip.Samples;
        // An empty clip ends even when looping; wrapping a position by a length of 0 would give
        // NaN.
        if (length == 0)
        {
            return false;
        }

        // Rounding down keeps both floats of every frame inside dest, which matters because the
        // writes below are not bounds-checked.
        var frames = dest.Length / 2;
        var state = new Cursor(clip, playback.Position, step, loop);
        ref var output = ref MemoryMarshal.GetReference(dest);

        // Ramp: frame by frame with every check; it covers at most a few hundred frames after a change.
        var ramp = left0 == left1 && right0 == right1 ? 0 : Math.Min(rampFrames, frames);
        // A ramp longer than the block is shortened to fit, so the target gain is reached within
        // this call. Going from 0 to 1 over 4 frames gives 0.25, 0.5, 0.75 and 1; the last frame
        // takes the target itself, so no rounding error remains.
        var dl = ramp > 0 ? (left1 - left0) / ramp : 0f;
        var dr = ramp > 0 ? (right1 - right0) / ramp : 0f;
        var i = 0;
        for (; i < ramp; i++)
        {
            var gl = i == ramp - 1 ? left1 : left0 + (dl * (i + 1));
            var gr = i == ramp - 1 ? right1 : right0 + (dr * (i + 1));
            if (!state.CheckedFrame(ref Unsafe.Add(ref output, i * 2), gl, gr))
            {
                playback.Position = state.Position;
                return false;
            }
        }

        while (i < frames)
        {
            // Frames whose right-hand neighbour is inside the clip need no wrap or end checks.
            var room = (length - 1) - state.Position;
            // Taking one off the quotient leaves a margin of a step before the last frame. With
            // 100 clip frames, position 0 and step 2, room is 99 and 49.5 - 1 gives 48 frames, the
            // last reading clip frames 94 and 95. A step of 0 divides to infinity, so the rest of
            // the block is taken.
            var safe = room > step ? (int)Math.Min(frames - i, (room / step) - 1) : 0;
            if (safe <= 0)
            {
                if (!state.CheckedFrame(ref Unsafe.Add(ref output, i * 2), left1, right1))
                {
                    playback.Position = state.Position;
                    return false;
                }

                i++;
                continue;
            }

            state.Run(ref Unsafe.Add(ref output, i * 2), safe, left1, right1);
            i += safe;
        }

        playback.Position = state.Position;
        return true;
    }

    /// <summary>
    /// Reading state for one Render call. Its methods advance Position, so it must stay in a
    /// mutable local.
    /// </summary>
    private struct Cursor
    {
        private readonly float[] _data;
        private readonly int _length;
        private readonly bool _stereo;
        private readonly double _step;
        private readonly bool _loop;

        public Cursor(AudioClip clip, double position, double step, bool loop)
        {
            _data = clip.RawData;
            _length = clip.Samples;
            _stereo = clip.Channels == 2;
            _step = step;
            _loop = loop;
            Position = position;
        }

        public double Position;

        /// <summary>One frame with wrap-around or end handling; false when a non-looping clip has ended.</summary>
        public bool CheckedFrame(ref float output, float gl, float gr)
        {
            // The end is tested before a frame is read, not after the advance. A clip that
            // finishes exactly with the block therefore still returns true, and the next call
            // returns false on its first frame.
            if (Position >= _length)
            {
                if (!_loop)
                {
                    return false;
                }

                // The remainder keeps the fraction and copes with steps longer than the clip:
                // position 9.5 in a clip of 4 frames becomes 1.5.
                Position %= _length;
            }

            var i0 = (int)Position;
            var frac = (float)(Position - i0);
            var i1 = i0 + 1;
            if (i1 >= _length)
            {
                // The last frame blends into the first when looping, which avoids a jump at the
                // seam; otherwise it is its own neighbour and holds its value.
                i1 = _loop ? 0 : i0;
            }

            if (_stereo)
            {
                var l = _data[i0 * 2] + ((_data[i1 * 2] - _data[i0 * 2]) * frac);
                var r = _data[(i0 * 2) + 1] + ((_data[(i1 * 2) + 1] - _data[(i0 * 2) + 1]) * frac);
                output += l * gl;
                Unsafe.Add(ref output, 1) += r * gr;
            }
            else
            {
                var v = _data[i0] + ((_data[i1] - _data[i0]) * frac);
                output += v * gl;
                Unsafe.Add(ref output, 1) += v * gr;
            }

            Position += _step;
            return true;
        }

        /// <summary><paramref name="count"/> frames known to stay inside the clip with their neighbours.</summary>
        public void Run(ref float output, int count, float gl, float gr)
        {
            ref var data = ref MemoryMarshal.GetArrayDataReference(_data);
            var position = Position;
            var step = _step;
            // From a whole position at step 1 the fraction stays 0, so interpolation would return
            // the stored samples and can be skipped. Position 10.5 at step 1 still has to
            // interpolate.
            if (step == 1.0 && position == Math.Floor(position))
            {
                RunUnpitched(ref data, ref output, (int)position, count, gl, gr);
                Position = position + count;
                return;
            }

            if (_stereo)
            {
                for (var k = 0; k < count; k++)
                {
                    var i0 = (int)position;
                    var frac = (float)(position - i0);
                    // Offsets 0 and 1 are this frame's left and right, 2 and 3 those of the next
                    // frame; the caller's count keeps that next frame inside the clip.
                    ref var a = ref Unsafe.Add(ref data, i0 * 2);
                    var l = a + ((Unsafe.Add(ref a, 2) - a) * frac);
                    var r = Unsafe.Add(ref a, 1) + ((Unsafe.Add(ref a, 3) - Unsafe.Add(ref a, 1)) * frac);
                    ref var o = ref Unsafe.Add(ref output, k * 2);
                    o += l * gl;
                    Unsafe.Add(ref o, 1) += r * gr;
                    position += step;
                }
            }
            else
            {
                for (var k = 0; k < count; k++)
                {
                    var i0 = (int)position;
                    var frac = (float)(position - i0);
                    ref var a = ref Unsafe.Add(ref data, i0);
                    var v = a + ((Unsafe.Add(ref a, 1) - a) * frac);
                    ref var o = ref Unsafe.Add(ref output, k * 2);
                    o += v * gl;
                    Unsafe.Add(ref o, 1) += v * gr;
                    position += step;
                }
            }

            Position = position;
        }

        /// <summary>
        /// Leaves Position untouched; Run advances it by count afterwards.
        /// </summary>
        private readonly void RunUnpitched(ref float data, ref float output, int start, int count, float gl, float gr)
        {
            if (_stereo)
            {
                ref var src = ref Unsafe.Add(ref data, start * 2);
                for (var k = 0; k < count; k++)
                {
                    Unsafe.Add(ref output, k * 2) += Unsafe.Add(ref src, k * 2) * gl;
                    Unsafe.Add(ref output, (k * 2) + 1) += Unsafe.Add(ref src, (k * 2) + 1) * gr;
                }
            }
            else
            {
                ref var src = ref Unsafe.Add(ref data, start);
                for (var k = 0; k < count; k++)
                {
                    var v = Unsafe.Add(ref src, k);
                    Unsafe.Add(ref output, k * 2) += v * gl;
                    Unsafe.Add(ref output, (k * 2) + 1) += v * gr;
                }
            }
        }
    }
}
