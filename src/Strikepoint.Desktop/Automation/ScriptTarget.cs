using System.Reflection;
using Strikepoint.Engine;

namespace Strikepoint.Desktop.Automation;

/// <summary>
/// A <c>Type.member</c> named in a script: a static field or property, or one of the first shown
/// component of that type. Resolved once when the script is read; the instance is found when used.
/// </summary>
internal sealed class ScriptTarget
{
    const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;

    ScriptTarget(string text, Type type, MemberInfo member, bool isStatic)
    {
        Text = text;
        Type = type;
        Member = member;
        IsStatic = isStatic;
    }

    public string Text { get; }
    public Type Type { get; }
    public MemberInfo Member { get; }
    public bool IsStatic { get; }

    public Type ValueType => Member switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        _ => typeof(void),
    };

    public bool CanWrite => Member is FieldInfo { IsLiteral: false } || Member is PropertyInfo { CanWrite: true };

    /// <summary>Splits <c>Type.member</c> and finds a field or property by that name.</summary>
    public static ScriptTarget? ForValue(string text, out string? error)
    {
        if (!Split(text, out var type, out var name, out error)) return null;
        for (var t = type; t != null; t = t.BaseType)
        {
            var f = t!.GetField(name, Any | BindingFlags.DeclaredOnly);
            if (f != null) return Make(text, type!, f, f.IsStatic, out error);
            var p = t.GetProperty(name, Any | BindingFlags.DeclaredOnly);
            if (p != null && p.GetIndexParameters().Length == 0 && p.GetMethod != null)
                return Make(text, type!, p, p.GetMethod.IsStatic, out error);
        }
        error = $"{type!.Name} has no field or property named {name}";
        return null;
    }

    /// <summary>Splits <c>Type.member</c> and finds operations by that name taking <paramref name="argCount"/> arguments.</summary>
    public static (ScriptTarget? target, MethodInfo[] candidates) ForCall(string text, int argCount, out string? error)
    {
        if (!Split(text, out var type, out var name, out error)) return (null, Array.Empty<MethodInfo>());
        var methods = new List<MethodInfo>();
        for (var t = type; t != null; t = t.BaseType)
            foreach (var m in t!.GetMethods(Any | BindingFlags.DeclaredOnly))
                if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length == argCount
                    && !methods.Any(x => x.GetBaseDefinition() == m.GetBaseDefinition()))
                    methods.Add(m);
        if (methods.Count == 0)
        {
            error = $"{type!.Name} has no operation named {name} taking {argCount} argument(s)";
            return (null, Array.Empty<MethodInfo>());
        }
        bool isStatic = methods.All(m => m.IsStatic);
        var target = Make(text, type!, methods[0], isStatic, out error);
        return (target, methods.ToArray());
    }

    static ScriptTarget? Make(string text, Type type, MemberInfo member, bool isStatic, out string? error)
    {
        error = null;
        if (!isStatic && !typeof(Component).IsAssignableFrom(type))
        {
            error = $"{member.Name} of {type.Name} belongs to an instance, and {type.Name} is not a component: only its static members can be named";
            return null;
        }
        return new ScriptTarget(text, type, member, isStatic);
    }

    static bool Split(string text, out Type? type, out string name, out string? error)
    {
        type = null;
        name = "";
        int dot = text.LastIndexOf('.');
        if (dot <= 0 || dot == text.Length - 1)
        {
            error = $"expected Type.member, got {text}";
            return false;
        }
        name = text[(dot + 1)..];
        return TypeDirectory.TryFind(text[..dot], out type, out error);
    }

    /// <summary>The object the member is read on: null for statics, else the first shown component of the type.</summary>
    public bool TryGetInstance(World world, out object? instance, out string? error)
    {
        error = null;
        instance = null;
        if (IsStatic) return true;
        instance = world.FindFirst(Type);
        if (instance != null) return true;
        error = $"no shown {Type.Name} in scene {world.ActiveScene.Name}";
        return false;
    }

    public object? Read(object? instance) => Member switch
    {
        FieldInfo f => f.GetValue(instance),
        PropertyInfo p => p.GetValue(instance),
        _ => null,
    };

    public void Write(object? instance, object? value)
    {
        if (Member is FieldInfo f) f.SetValue(instance, value);
        else if (Member is PropertyInfo p) p.SetValue(instance, value);
    }
}
