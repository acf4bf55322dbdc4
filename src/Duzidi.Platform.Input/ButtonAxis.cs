namespace Duzidi.Platform.Input;

/// <summary>
/// A digital axis driven by a pair of keys: it ramps toward the pressed direction at <see cref="Sensitivity"/> units
/// per second, falls back to 0 at <see cref="Gravity"/>, and with <see cref="Snap"/> jumps to 0 when reversed.
/// </summary>
public sealed class ButtonAxis
{
    public float Sensitivity = 3f;
    public float Gravity = 3f;
    public bool Snap = true;

    public float Value { get; private set; }

    /// <summary>The unsmoothed direction of the last step: −1, 0 or 1 (0 while both keys are held).</summary>
    public float Raw { get; private set; }

    public void Step(bool negative, bool positive, float deltaTime)
    {
        var target = (positive ? 1f : 0f) - (negative ? 1f : 0f);
        Raw = target;
        if (target != 0f)
        {
            if (Snap && Value != 0f && MathF.Sign(Value) != MathF.Sign(target))
            {
                Value = 0f;
            }

            Value = MoveTowards(Value, target, Sensitivity * deltaTime);
        }
        else
        {
            Value = MoveTowards(Value, 0f, Gravity * deltaTime);
        }
    }

    public void Reset()
    {
        Value = 0f;
        Raw = 0f;
    }

    private static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta)
        {
            return target;
        }

        return current + (MathF.Sign(target - current) * maxDelta);
    }
}
