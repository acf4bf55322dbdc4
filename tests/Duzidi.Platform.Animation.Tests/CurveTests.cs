using Duzidi.Platform.Animation;

namespace Duzidi.Platform.Animation.Tests;

public class CurveTests
{
    private static AnimationCurve Ramp(WrapMode wrap, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        // 0 at t=1, 10 at t=3.
        var curve = new AnimationCurve(new Keyframe(1f, 0f, 5f, 5f, interpolation), new Keyframe(3f, 10f, 5f, 5f, interpolation))
        {
            PreWrapMode = wrap,
            PostWrapMode = wrap,
        };
        return curve;
    }

    [Theory]
    [InlineData(WrapMode.Clamp, 0f, 0f)]
    [InlineData(WrapMode.Clamp, 5f, 10f)]
    [InlineData(WrapMode.Loop, 3.5f, 2.5f)]
    [InlineData(WrapMode.Loop, 0.5f, 7.5f)]
    [InlineData(WrapMode.Loop, 7.5f, 2.5f)]
    [InlineData(WrapMode.PingPong, 3.5f, 7.5f)]
    [InlineData(WrapMode.PingPong, 5.5f, 2.5f)]
    [InlineData(WrapMode.PingPong, 0.5f, 2.5f)]
    [InlineData(WrapMode.PingPong, -1.5f, 7.5f)]
    public void Evaluate_FollowsWrapMode_OutsideTheKeys(WrapMode wrap, float time, float expected) =>
        Assert.Equal(expected, Ramp(wrap).Evaluate(time), 3);

    [Fact]
    public void Evaluate_SplitsPreAndPostWrap_WhenTheyDiffer()
    {
        var curve = Ramp(WrapMode.Clamp);
        curve.PostWrapMode = WrapMode.Loop;
        Assert.Equal(0f, curve.Evaluate(-3f), 3);
        Assert.Equal(5f, curve.Evaluate(4f), 3);
    }

    [Theory]
    [InlineData(KeyInterpolation.Constant, 2.9f, 0f)]
    [InlineData(KeyInterpolation.Linear, 1.5f, 2.5f)]
    [InlineData(KeyInterpolation.Smooth, 2f, 5f)]
    public void Evaluate_Interpolates_BetweenKeys(KeyInterpolation interpolation, float time, float expected) =>
        Assert.Equal(expected, Ramp(WrapMode.Clamp, interpolation).Evaluate(time), 3);

    [Fact]
    public void Evaluate_SmoothFlatKeys_EasesInAndOut()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // Hermite with zero slopes is smoothstep: slow at the ends, exact at the keys.
        Assert.Equal(0f, curve.Evaluate(0f), 5);
        Assert.Equal(1f, curve.Evaluate(1f), 5);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
        Assert.True(curve.Evaluate(0.1f) < 0.1f);
        Assert.True(curve.Evaluate(0.9f) > 0.9f);
    }

    [Fact]
    public void Evaluate_HitsEveryKey_OfAManyKeyCurve()
    {
        var keys = new Keyframe[9];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = new Keyframe(i * 0.25f, MathF.Sin(i));
        }

        var curve = new AnimationCurve(keys);
        curve.SmoothTangents();
        foreach (var k in keys)
        {
            Assert.Equal(k.Value, curve.Evaluate(k.Time), 5);
        }
    }

    [Fact]
    public void Evaluate_HandlesDegenerateCurves()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(4f, AnimationCurve.Constant(4f).Evaluate(-100f));
        var flat = new AnimationCurve(new Keyframe(1f, 2f), new Keyframe(1f, 2f)) { PostWrapMode = WrapMode.Loop, PreWrapMode = WrapMode.PingPong };
        Assert.Equal(2f, flat.Evaluate(5f));
        Assert.Equal(2f, flat.Evaluate(-5f));
    }

    [Fact]
    public void Constructor_SortsKeys_ByTime()
    {
        var curve = new AnimationCurve(new Keyframe(2f, 20f, 0f, 0f, KeyInterpolation.Linear), new Keyframe(0f, 0f, 0f, 0f, KeyInterpolation.Linear));
        Assert.Equal(10f, curve.Evaluate(1f), 4);
    }
}
