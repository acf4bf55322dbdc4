using System.Reflection;
using System.Runtime.CompilerServices;

namespace Duzidi.Platform.Core;

/// <summary>
/// Compiles every non-generic method of an assembly ahead of use; run on a worker thread, it keeps the first use
/// of a code path during play (first unlock, first voice line, first scene change) from stalling a frame with
/// compiling. Generic instantiations still compile on first use. Components' delayed-call operations are resolved
/// to their delegates on the way.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags AllDeclared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Prepares one assembly's methods and constructors; returns how many were prepared.</summary>
    public static int Prepare(Assembly assembly)
    {
        var n = 0;
        foreach (var type in LoadableTypes(assembly))
        {
            if (type.ContainsGenericParameters)
            {
                continue;
            }

            foreach (var m in type.GetMethods(AllDeclared))
            {
                n += TryPrepare(m) ? 1 : 0;
            }

            foreach (var c in type.GetConstructors(AllDeclared))
            {
                n += TryPrepare(c) ? 1 : 0;
            }

            OperationCache.Prepare(type);
        }

        return n;
    }

    private static bool TryPrepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0
            || (m.Attributes & MethodAttributes.PinvokeImpl) != 0)
        {
            return false;
        }

        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or BadImageFormatException
            or TypeLoadException or InvalidOperationException or MemberAccessException)
        {
            return false;
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(static t => t != null)!;
        }
    }
}
