using System.Numerics;

namespace Duzidi.Platform.Animation;

/// <summary>
/// Keys for bones and float properties over <see cref="Length"/> seconds, plus events in time order.
/// With <see cref="RootMotionPath"/> set, that bone's horizontal travel and yaw are taken out of the pose and
/// handed over as root motion instead.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<TransformTrack> _transforms = new();
    private readonly List<FloatTrack> _floats = new();
    private AnimationEvent[] _events = Array.Empty<AnimationEvent>();
    private TransformTrack? _rootTrack;
    private string? _rootMotionPath;

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length > 0f ? length : 1f / 60f;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds; never 0 (a zero length is stored as one frame).</summary>
    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<TransformTrack> Transforms => _transforms;

    public IReadOnlyList<FloatTrack> Floats => _floats;

    /// <summary>Sorted by time; equal times keep their authored order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public string? RootMotionPath
    {
        get => _rootMotionPath;
        set
        {
            _rootMotionPath = value;
            _rootTrack = value is null ? null : _transforms.Find(t => t.Path == value);
        }
    }

    public bool HasRootMotion => _rootTrack is not null;

    internal TransformTrack? RootTrack => _rootTrack;

    public TransformTrack AddTransform(string path)
    {
        var track = new TransformTrack(path);
        _transforms.Add(track);
        if (path == _rootMotionPath)
        {
            _rootTrack = track;
        }

        return track;
    }

    public void AddFloat(FloatTrack track) => _floats.Add(track);

    public void AddEvent(AnimationEvent e)
    {
        var list = new List<AnimationEvent>(_events) { e };
        // Stable by time: insertion order breaks ties.
        _events = list.Select((ev, i) => (ev, i)).OrderBy(p => p.ev.Time).ThenBy(p => p.i).Select(p => p.ev).ToArray();
    }

    /// <summary>The root bone's horizontal position (y = 0) at a clip time.</summary>
    internal Vector3 RootPlanarPosition(float time)
    {
        if (_rootTrack?.Position is null)
        {
            return Vector3.Zero;
        }

        var p = _rootTrack.SamplePosition(time);
        return new Vector3(p.X, 0f, p.Z);
    }

    /// <summary>The root bone's yaw in radians at a clip time.</summary>
    internal float RootYaw(float time)
    {
        if (_rootTrack?.Rotation is null)
        {
            return 0f;
        }

        var f = Vector3.Transform(Vector3.UnitZ, _rootTrack.Rotation.Evaluate(time));
        return MathF.Atan2(f.X, f.Z);
    }

    /// <summary>
    /// Root travel between two normalized times of a state playing this clip; passes over the end of a
    /// looping clip add one full cycle each. The position is in the clip's frame at the start of the span.
    /// </summary>
    internal void RootDelta(float fromNormalized, float toNormalized, bool loop, out Vector3 deltaPosition, out float deltaYaw)
    {
        deltaPosition = Vector3.Zero;
        deltaYaw = 0f;
        if (_rootTrack is null || toNormalized <= fromNormalized)
        {
            return;
        }

        if (!loop)
        {
            var a = Math.Clamp(fromNormalized, 0f, 1f) * Length;
            var b = Math.Clamp(toNormalized, 0f, 1f) * Length;
            deltaPosition = RootPlanarPosition(b) - RootPlanarPosition(a);
            deltaYaw = YawBetween(RootYaw(a), RootYaw(b));
            return;
        }

        var fromPass = MathF.Floor(fromNormalized);
        var toPass = MathF.Floor(toNormalized);
        var fromTime = (fromNormalized - fromPass) * Length;
        var toTime = (toNormalized - toPass) * Length;
        var passes = toPass - fromPass;
        if (passes <= 0f)
        {
            deltaPosition = RootPlanarPosition(toTime) - RootPlanarPosition(fromTime);
            deltaYaw = YawBetween(RootYaw(fromTime), RootYaw(toTime));
            return;
        }

        var cycle = RootPlanarPosition(Length) - RootPlanarPosition(0f);
        var cycleYaw = YawBetween(RootYaw(0f), RootYaw(Length));
        deltaPosition = (RootPlanarPosition(Length) - RootPlanarPosition(fromTime))
            + ((passes - 1f) * cycle)
            + (RootPlanarPosition(toTime) - RootPlanarPosition(0f));
        deltaYaw = YawBetween(RootYaw(fromTime), RootYaw(Length)) + ((passes - 1f) * cycleYaw) + YawBetween(RootYaw(0f), RootYaw(toTime));
    }

    /// <summary>Signed shortest turn from yaw a to yaw b, in radians.</summary>
    internal static float YawBetween(float a, float b)
    {
        var d = b - a;
        d -= MathF.Round(d / MathF.Tau) * MathF.Tau;
        return d;
    }
}
