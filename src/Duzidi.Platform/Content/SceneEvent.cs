using System.Collections.Concurrent;
using System.Reflection;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Content;

/// <summary>
/// An ordered list of actions wired in scene data; each calls one operation of a target object or component,
/// with at most one argument. Code can add listeners too. An action whose target is gone is skipped.
/// </summary>
public sealed class SceneEvent
{
    private readonly List<SceneAction> _actions = new();
    private readonly List<Action> _listeners = new();

    public int Count => _actions.Count + _listeners.Count;

    public IReadOnlyList<SceneAction> Actions => _actions;

    public void Add(SceneAction action) => _actions.Add(action);

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs every action in order, then the code listeners; a failing action is logged and the rest still run.</summary>
    public void Invoke() => Invoke(null);

    /// <summary>
    /// Runs the event with the sender's value (a slider's float, a dropdown's index, a toggle's state): actions
    /// wired without an argument to a one-argument operation receive it, converted to the operation's type.
    /// </summary>
    public void Invoke(object? value)
    {
        for (var i = 0; i < _actions.Count; i++)
        {
            _actions[i].Run(value);
        }

        for (var i = 0; i < _listeners.Count; i++)
        {
            _listeners[i]();
        }
    }
}

/// <summary>One call of a scene event: target, operation, and the argument bound at load time.</summary>
public sealed class SceneAction
{
    private static readonly MethodInfo BindOneMethod =
        typeof(SceneAction).GetMethod(nameof(BindOne), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static readonly MethodInfo OpenNoneMethod =
        typeof(SceneAction).GetMethod(nameof(OpenNone), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static readonly MethodInfo OpenOneMethod =
        typeof(SceneAction).GetMethod(nameof(OpenOne), BindingFlags.NonPublic | BindingFlags.Static)!;

    // Per operation, made once and shared by every action (and load) that calls it: what binds a target to a call.
    private static readonly ConcurrentDictionary<MethodInfo, Func<object, Action>> NoneBinders = new();
    private static readonly ConcurrentDictionary<MethodInfo, Func<object, Action<object?>>> OneBinders = new();

    private readonly MethodInfo _method;
    private readonly object?[] _args;

    // Direct calls bound at load, so running the action goes through no reflection (whose first calls allocate).
    private readonly Action? _callNone;
    private readonly Action<object?>? _callOne;

    public SceneAction(SceneObject targetObject, object target, MethodInfo method, object? argument, bool hasArgument)
    {
        TargetObject = targetObject;
        Target = target;
        _method = method;
        var parameters = SceneOperations.ParameterTypes(method);
        if (!hasArgument && parameters.Length == 1)
        {
            DynamicType = parameters[0];
            _args = new object?[1];
        }
        else
        {
            _args = hasArgument ? new[] { argument } : Array.Empty<object?>();
        }

        if (method.IsStatic || method.ReturnType != typeof(void) || !method.DeclaringType!.IsInstanceOfType(target))
        {
            return;
        }

        if (parameters.Length == 0)
        {
            _callNone = method.DeclaringType.IsValueType
                ? method.CreateDelegate<Action>(target)
                : NoneBinders.GetOrAdd(method, static m => OpenNoneMethod.MakeGenericMethod(m.DeclaringType!).CreateDelegate<Func<MethodInfo, Func<object, Action>>>()(m))(target);
        }
        else if (parameters.Length == 1 && _args.Length == 1 && !parameters[0].IsByRef)
        {
            _callOne = method.DeclaringType.IsValueType || parameters[0].IsByRefLike || parameters[0].IsPointer
                ? SceneOperations.BindOne(method, target, parameters[0], BindOneMethod)
                : OneBinders.GetOrAdd(method, static m => OpenOneMethod.MakeGenericMethod(m.DeclaringType!, SceneOperations.ParameterTypes(m)[0])
                    .CreateDelegate<Func<MethodInfo, Func<object, Action<object?>>>>()(m))(target);
        }
    }

    /// <summary>A typed call; a value of another type (or null) goes through reflection, which converts as before.</summary>
    private static Action<object?> BindOne<T>(MethodInfo method, object target)
    {
        var call = method.CreateDelegate<Action<T>>(target);
        return value =>
        {
            if (value is T typed)
            {
                call(typed);
            }
            else
            {
                method.Invoke(target, [value]);
            }
        };
    }

    // Binds targets to one open delegate of the operation, so no action makes a delegate through reflection.
    private static Func<object, Action> OpenNone<TTarget>(MethodInfo method)
        where TTarget : class
    {
        var open = method.CreateDelegate<Action<TTarget>>();
        return target =>
        {
            var typed = (TTarget)target;
            return () => open(typed);
        };
    }

    // As OpenNone for a one-argument operation; a value of another type (or null) goes through reflection, which converts as before.
    private static Func<object, Action<object?>> OpenOne<TTarget, T>(MethodInfo method)
        where TTarget : class
    {
        var open = method.CreateDelegate<Action<TTarget, T>>();
        return target =>
        {
            var typed = (TTarget)target;
            return value =>
            {
                if (value is T argument)
                {
                    open(typed, argument);
                }
                else
                {
                    method.Invoke(target, [value]);
                }
            };
        };
    }

    /// <summary>The type of the sender's value this action receives, or null when its argument is fixed.</summary>
    public Type? DynamicType { get; }

    public SceneObject TargetObject { get; }

    /// <summary>The component (or the scene object itself) the operation is called on.</summary>
    public object Target { get; }

    public string Operation => _method.Name;

    public object? Argument => _args.Length > 0 ? _args[0] : null;

    /// <summary>The same call aimed at another target (used when copying objects).</summary>
    public SceneAction WithTarget(SceneObject targetObject, object target) =>
        new(targetObject, target, _method, Argument, DynamicType == null && _args.Length > 0);

    public void Run(object? value = null)
    {
        if (TargetObject.IsDestroyed || (Target is Component c && c.IsDestroyed))
        {
            return;
        }

        if (DynamicType != null)
        {
            _args[0] = Convert(value, DynamicType);
        }

        var probe = FrameProbe.Current;
        var mark = probe?.Begin() ?? default;
        if (_callNone != null || _callOne != null)
        {
            try
            {
                if (_callNone != null)
                {
                    _callNone();
                }
                else
                {
                    _callOne!(_args[0]);
                }
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                TargetObject.Scene.Engine.ReportException(Target as Component, ex.InnerException);
            }
            catch (Exception ex)
            {
                TargetObject.Scene.Engine.ReportException(Target as Component, ex);
            }
        }
        else
        {
            try
            {
                _method.Invoke(Target, _args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                TargetObject.Scene.Engine.ReportException(Target as Component, ex.InnerException);
            }
        }

        probe?.End(mark, Target.GetType(), _method.Name);
    }

    private static object? Convert(object? value, Type type)
    {
        if (value == null)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }

        if (type.IsInstanceOfType(value))
        {
            return value;
        }

        return type == typeof(int) && value is float f ? (int)MathF.Round(f)
            : type.IsPrimitive && value is IConvertible ? System.Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture)
            : type == typeof(string) ? value.ToString()
            : throw new InvalidCastException($"'{value}' cannot be passed to an operation taking {type.Name}");
    }
}
