/*
 * Stores parameters of every type as floats in one array and answers the transition tests made on
 * them. Public setters and getters look the name up in an index and convert to or from float,
 * while ConditionsHold and ConsumeTriggers receive indices already resolved. TryStartTransition
 * calls ConsumeTriggers only after ConditionsHold has passed and the transition is certain to
 * start.
 */
namespace Duzidi.Platform.Animation;

public sealed partial class AnimatorRuntime
{
    /// <summary>-1 when the controller has no such parameter.</summary>
    public int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out var i) ? i : -1;

    public bool HasParameter(string name) => _parameterIndex.ContainsKey(name);

    /// <summary>Unknown names are ignored.</summary>
    public void SetFloat(string name, float value) => Set(name, value);

    public void SetInteger(string name, int value) => Set(name, value);

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);

    /// <summary>Stays set until a transition that tests it is taken, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => Set(name, 1f);

    public void ResetTrigger(string name) => Set(name, 0f);

    public float GetFloat(string name) => Get(name);

    /// <summary>
    /// The cast drops any fraction, so 2.9 set through SetFloat reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)Get(name);

    public bool GetBool(string name) => Get(name) != 0f;

    private void Set(string name, float value)
    {
        var i = ParameterIndex(name);
        if (i >= 0)
        {
            _parameters[i] = value;
        }
    }

    private float Get(string name)
    {
        var i = ParameterIndex(name);
        // An unknown name reads as 0, and so as false through GetBool.
        return i >= 0 ? _parameters[i] : 0f;
    }

    /// <summary>
    /// All conditions must hold, and an empty list passes. The parameters array runs parallel to
    /// conditions: entry i is the index of the value that condition i tests.
    /// </summary>
    private bool ConditionsHold(IReadOnlyList<ControllerCondition> conditions, int[] parameters)
    {
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            var v = _parameters[parameters[i]];
            // If and IfNot test for non-zero, so they work on numbers too. Equals and NotEqual
            // compare floats exactly, without a tolerance.
            var ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Clears every trigger that a taken transition tested.</summary>
    private void ConsumeTriggers(IReadOnlyList<ControllerCondition> conditions, int[] parameters)
    {
        for (var i = 0; i < conditions.Count; i++)
        {
            var index = parameters[i];
            // Only triggers are reset; a bool or number tested by the same transition keeps its
            // value.
            if (Controller.Parameters[index].Type == ParameterType.Trigger)
            {
                _parameters[index] = 0f;
            }
        }
    }
}
