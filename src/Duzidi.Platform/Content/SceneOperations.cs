using System.Collections.Concurrent;
using System.Reflection;

namespace Duzidi.Platform.Content;

/// <summary>
/// What scene actions may call: the public instance operations of a type by name, and each operation's typed
/// one-argument binder, found once and shared by every action (and every load) that names them.
/// </summary>
internal static class SceneOperations
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), Candidates> ByName = new();
    private static readonly ConcurrentDictionary<MethodInfo, Type[]> Parameters = new();
    private static readonly ConcurrentDictionary<Type, Func<MethodInfo, object, Action<object?>>> Binders = new();

    /// <summary>Overloads without and with one argument, in declaration order, and the first that can take a sender's value.</summary>
    internal sealed record Candidates(MethodInfo[] NoArgument, MethodInfo[] OneArgument, MethodInfo? Dynamic);

    public static Candidates Of(Type type, string name) => ByName.GetOrAdd((type, name), static key => Find(key.Type, key.Name));

    public static Type[] ParameterTypes(MethodInfo method) =>
        Parameters.GetOrAdd(method, static m => m.GetParameters().Select(p => p.ParameterType).ToArray());

    /// <summary>A typed caller of a one-argument operation on a target, made by a binder compiled once per argument type.</summary>
    public static Action<object?> BindOne(MethodInfo method, object target, Type parameterType, MethodInfo genericBinder) =>
        Binders.GetOrAdd(parameterType, static (t, g) => g.MakeGenericMethod(t).CreateDelegate<Func<MethodInfo, object, Action<object?>>>(), genericBinder)(method, target);

    /// <summary>Value types a one-argument operation may receive from the sender when the action fixes none.</summary>
    public static bool IsDynamicParameter(Type t) => t == typeof(float) || t == typeof(int) || t == typeof(bool) || t == typeof(string);

    private static Candidates Find(Type type, string name)
    {
        var methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == name && !m.IsGenericMethod).ToArray();
        var none = methods.Where(m => ParameterTypes(m).Length == 0).ToArray();
        var one = methods.Where(m => ParameterTypes(m).Length == 1).ToArray();
        return new Candidates(none, one, one.FirstOrDefault(m => IsDynamicParameter(ParameterTypes(m)[0])));
    }
}
