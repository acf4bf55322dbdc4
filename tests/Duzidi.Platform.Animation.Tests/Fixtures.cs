using System.Numerics;
using Duzidi.Platform.Animation;

namespace Duzidi.Platform.Animation.Tests;

/// <summary>Small skeletons, clips and controllers shared by the runtime tests.</summary>
internal static class Fixtures
{
    /// <summary>One bone "Bone" whose x position equals the clip time in seconds.</summary>
    public static AnimationClip RampClip(string name, float length, bool loop, params AnimationEvent[] events)
    {
        var clip = new AnimationClip(name, length, loop);
        var track = clip.AddTransform("Bone");
        track.Position = new[]
        {
            AnimationCurve.Linear(0f, 0f, length, length),
            AnimationCurve.Constant(0f),
            AnimationCurve.Constant(0f),
        };
        foreach (var e in events)
        {
            clip.AddEvent(e);
        }

        return clip;
    }

    /// <summary>A clip that holds "Bone" at a fixed x.</summary>
    public static AnimationClip HoldClip(string name, float x, float length = 1f, bool loop = true)
    {
        var clip = new AnimationClip(name, length, loop);
        clip.AddTransform("Bone").Position = new[] { AnimationCurve.Constant(x), AnimationCurve.Constant(0f), AnimationCurve.Constant(0f) };
        return clip;
    }

    public static Skeleton OneBone()
    {
        var s = new Skeleton();
        s.Add("Bone", -1, Vector3.Zero);
        return s;
    }

    public static AnimatorController Controller(
        IReadOnlyList<ControllerState> states,
        IReadOnlyList<ControllerTransition>? transitions = null,
        IReadOnlyList<ControllerParameter>? parameters = null,
        string? defaultState = null) =>
        new("Test", parameters ?? Array.Empty<ControllerParameter>(), new[]
        {
            new ControllerLayer("Base", states, transitions ?? Array.Empty<ControllerTransition>(), defaultState ?? states[0].Name),
        });

    public static AnimatorRuntime Runtime(AnimatorController controller) => new(controller, OneBone());

    /// <summary>Advances in equal steps, the last one shortened to land on <paramref name="seconds"/>.</summary>
    public static void Run(AnimatorRuntime runtime, float seconds, float step = 1f / 60f, List<string>? events = null)
    {
        var left = seconds;
        while (left > 1e-6f)
        {
            var dt = MathF.Min(step, left);
            left -= dt;
            runtime.Advance(dt);
            if (events is not null)
            {
                foreach (var e in runtime.FiredEvents)
                {
                    events.Add(e.Event.FunctionName);
                }
            }
        }
    }

    public static float BoneX(AnimatorRuntime runtime) => runtime.Pose.LocalPositions[0].X;
}
