using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Strikepoint.Engine;

/// <summary>
/// Turns an operation named by text into a typed delegate, once per component type and name (and
/// argument count for routines); every later call is a dictionary hit and a delegate call, never
/// reflection.
/// </summary>
public static class MethodBinder
{
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static readonly Dictionary<(Type, string), Action<Component>?> actions = new();
    static readonly Dictionary<(Type, string, Type), Delegate?> argActions = new();
    static readonly Dictionary<(Type, string, int), Func<Component, object?[], IEnumerator?>?> routines = new();
    // A held load's worker binds ahead while the main thread may bind too.
    static readonly Lock gate = new();

    /// <summary>
    /// Binds a parameterless operation ahead of the listener or timed call that names it: the first
    /// binding of a name reflects over the type and makes a generic wrapper, about half a millisecond,
    /// which a scene's build then pays in its switch frame. Safe from any thread.
    /// </summary>
    public static void BindAhead(Type type, string name) => Action(type, name);

    /// <summary>Binds an operation taking one <typeparamref name="T"/> ahead, as <see cref="BindAhead(Type, string)"/>.</summary>
    public static void BindAhead<T>(Type type, string name) => Action<T>(type, name);

    /// <summary>A parameterless operation of that name (any return value is ignored), or null.</summary>
    internal static Action<Component>? Action(Type type, string name)
    {
        lock (gate) return ActionLocked(type, name);
    }

    static Action<Component>? ActionLocked(Type type, string name)
    {
        if (actions.TryGetValue((type, name), out var cached)) return cached;
        var m = FindMethod(type, name, static ps => ps.Length == 0);
        Action<Component>? bound = m != null ? Open<Action<Component>>(m, nameof(Wrap), typeof(Action<>)) : null;
        if (m != null && bound == null)
        {
            var c = Expression.Parameter(typeof(Component), "c");
            var call = Expression.Call(Expression.Convert(c, m.DeclaringType!), m);
            bound = Expression.Lambda<Action<Component>>(call, c).Compile();
        }
        actions[(type, name)] = bound;
        return bound;
    }

    /// <summary>An operation of that name taking one argument that a T can be passed to, or null.</summary>
    internal static Action<Component, T>? Action<T>(Type type, string name)
    {
        lock (gate) return ActionLocked<T>(type, name);
    }

    static Action<Component, T>? ActionLocked<T>(Type type, string name)
    {
        if (argActions.TryGetValue((type, name, typeof(T)), out var cached)) return (Action<Component, T>?)cached;
        var m = FindMethod(type, name, static ps => ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(typeof(T)));
        Action<Component, T>? bound = m != null && m.GetParameters()[0].ParameterType == typeof(T)
            ? Open<Action<Component, T>>(m, nameof(Wrap), typeof(Action<,>), typeof(T)) : null;
        if (m != null && bound == null)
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

    /// <summary>
    /// The method as an open delegate over its own type, wrapped to take any component: no code is
    /// made for it (a compiled expression is a new method for the runtime to compile, several ms each
    /// in the frame a scene is built). Null when it returns a value or cannot be bound that way.
    /// </summary>
    static TBound? Open<TBound>(MethodInfo m, string wrap, Type openKind, params Type[] args) where TBound : Delegate
    {
        if (m.ReturnType != typeof(void) || m.DeclaringType is not { IsValueType: false, ContainsGenericParameters: false } owner) return null;
        var typed = Delegate.CreateDelegate(openKind.MakeGenericType([owner, .. args]), m, throwOnBindFailure: false);
        if (typed == null) return null;
        var wrapper = typeof(MethodBinder).GetMethods(BindingFlags.Static | BindingFlags.NonPublic)
            .First(w => w.Name == wrap && w.GetGenericArguments().Length == 1 + args.Length);
        return (TBound)wrapper.MakeGenericMethod([owner, .. args]).Invoke(null, [typed])!;
    }

    static Action<Component> Wrap<TC>(Action<TC> call) where TC : class => c => call((TC)(object)c);
    static Action<Component, T> Wrap<TC, T>(Action<TC, T> call) where TC : class => (c, a) => call((TC)(object)c, a);

    /// <summary>Calls the routine operation of that name with the arguments and returns its body, or null.</summary>
    internal static IEnumerator? InvokeRoutine(Component target, string name, object?[] args)
    {
        var key = (target.GetType(), name, args.Length);
        Func<Component, object?[], IEnumerator?>? bound;
        lock (gate)
        {
            if (!routines.TryGetValue(key, out bound))
            {
                var m = FindMethod(key.Item1, name, ps => ps.Length == args.Length);
                // Iterators take no ref or out parameters, so a method with one is no routine to start by name.
                bound = m != null && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && !m.GetParameters().Any(p => p.ParameterType.IsByRef)
                    ? BindRoutine(m) : null;
                routines[key] = bound;
            }
        }
        return bound?.Invoke(target, args);
    }

    /// <summary>(component, arguments) =&gt; its routine body, each argument passed through <see cref="Arg{T}"/>.</summary>
    static Func<Component, object?[], IEnumerator?> BindRoutine(MethodInfo m)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var args = Expression.Parameter(typeof(object?[]), "args");
        var ps = m.GetParameters();
        var passed = new Expression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var arg = typeof(MethodBinder).GetMethod(nameof(Arg), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(ps[i].ParameterType);
            passed[i] = Expression.Call(arg, Expression.ArrayIndex(args, Expression.Constant(i)));
        }
        Expression call = Expression.Call(Expression.Convert(c, m.DeclaringType!), m, passed);
        call = Expression.TypeAs(call, typeof(IEnumerator));
        return Expression.Lambda<Func<Component, object?[], IEnumerator?>>(call, c, args).Compile();
    }

    /// <summary>
    /// An argument as the parameter's type: as it is when it fits, null as the type's default, a number
    /// widened to a wider number type; anything else is refused as a reflective call would refuse it.
    /// </summary>
    static T Arg<T>(object? value)
    {
        if (value is T fits) return fits;
        if (value == null) return default!;
        var to = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (value is IConvertible && to.IsPrimitive && value.GetType().IsPrimitive && Widens(Type.GetTypeCode(value.GetType()), Type.GetTypeCode(to)))
            return (T)Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
        throw new ArgumentException($"an argument of type {value.GetType().Name} cannot be passed as {typeof(T).Name}");
    }

    /// <summary>The primitive widenings a reflective call allows.</summary>
    static bool Widens(TypeCode from, TypeCode to) => from switch
    {
        TypeCode.Char => to is TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.Int32 or TypeCode.UInt64 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double,
        TypeCode.Byte => to is TypeCode.Char or TypeCode.UInt16 or TypeCode.Int16 or TypeCode.UInt32 or TypeCode.Int32 or TypeCode.UInt64 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double,
        TypeCode.SByte => to is TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double,
        TypeCode.UInt16 => to is TypeCode.UInt32 or TypeCode.Int32 or TypeCode.UInt64 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double,
        TypeCode.Int16 => to is TypeCode.Int32 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double,
        TypeCode.UInt32 => to is TypeCode.UInt64 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double,
        TypeCode.Int32 => to is TypeCode.Int64 or TypeCode.Single or TypeCode.Double,
        TypeCode.UInt64 or TypeCode.Int64 => to is TypeCode.Single or TypeCode.Double,
        TypeCode.Single => to is TypeCode.Double,
        _ => false,
    };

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
