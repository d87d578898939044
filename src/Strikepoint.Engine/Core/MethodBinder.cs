using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Strikepoint.Engine;

/// <summary>
/// Turns an operation named by text into a typed delegate, once per component type and name; every
/// later call is a dictionary hit and a delegate call, never reflection.
/// </summary>
internal static class MethodBinder
{
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static readonly Dictionary<(Type, string), Action<Component>?> actions = new();
    static readonly Dictionary<(Type, string, Type), Delegate?> argActions = new();
    static readonly Dictionary<(Type, string, int), MethodInfo?> routines = new();

    /// <summary>A parameterless operation of that name (any return value is ignored), or null.</summary>
    public static Action<Component>? Action(Type type, string name)
    {
        if (actions.TryGetValue((type, name), out var cached)) return cached;
        var m = FindMethod(type, name, static ps => ps.Length == 0);
        Action<Component>? bound = null;
        if (m != null)
        {
            var c = Expression.Parameter(typeof(Component), "c");
            var call = Expression.Call(Expression.Convert(c, m.DeclaringType!), m);
            bound = Expression.Lambda<Action<Component>>(call, c).Compile();
        }
        actions[(type, name)] = bound;
        return bound;
    }

    /// <summary>An operation of that name taking one argument that a T can be passed to, or null.</summary>
    public static Action<Component, T>? Action<T>(Type type, string name)
    {
        if (argActions.TryGetValue((type, name, typeof(T)), out var cached)) return (Action<Component, T>?)cached;
        var m = FindMethod(type, name, static ps => ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(typeof(T)));
        Action<Component, T>? bound = null;
        if (m != null)
        {
            var c = Expression.Parameter(typeof(Component), "c");
            var a = Expression.Parameter(typeof(T), "a");
            var pType = m.GetParameters()[0].ParameterType;
            Expression arg = pType == typeof(T) ? a : Expression.Convert(a, pType);
            var call = Expression.Call(Expression.Convert(c, m.DeclaringType!), m, arg);
            bound = Expression.Lambda<Action<Component, T>>(call, c, a).Compile();
        }
        argActions[(type, name, typeof(T))] = bound;
        return bound;
    }

    /// <summary>Calls the routine operation of that name with the arguments and returns its body, or null.</summary>
    public static IEnumerator? InvokeRoutine(Component target, string name, object?[] args)
    {
        var key = (target.GetType(), name, args.Length);
        if (!routines.TryGetValue(key, out var m))
        {
            m = FindMethod(key.Item1, name, ps => ps.Length == args.Length) is { } found && typeof(IEnumerator).IsAssignableFrom(found.ReturnType) ? found : null;
            routines[key] = m;
        }
        return m?.Invoke(target, args) as IEnumerator;
    }

    static MethodInfo? FindMethod(Type type, string name, Func<ParameterInfo[], bool> fits)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Instance | BindingFlags.DeclaredOnly))
                if (m.Name == name && !m.IsGenericMethodDefinition && fits(m.GetParameters())) return m;
        }
        return null;
    }
}
