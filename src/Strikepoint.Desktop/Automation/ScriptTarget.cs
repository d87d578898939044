/*
 * Turns dotted script text into a member that reflection can read, write or call. ForValue and
 * ForCall resolve the names through TypeDirectory and give null with an error when nothing fits.
 * ForValue hands longer paths to ForChain, which resolves the first member through ForValue again
 * and adds a link for each further step. A target keeps no game object: the caller gets one from
 * TryGetInstance and passes it to Read or Write, which follow the links from the first member's
 * value.
 */
using System.Reflection;
using Strikepoint.Engine;

namespace Strikepoint.Desktop.Automation;

/// <summary>
/// A <c>Type.member</c> named in a script: a static field or property, or one of the first shown
/// component of that type. Resolved once when the script is read; the instance is found when used.
/// A value may go on through fields, properties and list places: <c>Hostage.Transform.Position</c>,
/// <c>ObjectiveSteps.Lights[1].Intensity</c>.
/// </summary>
internal sealed class ScriptTarget
{
    /// <summary>
    /// Private members are included, so a script can reach state the game does not expose.
    /// </summary>
    const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;

    /// <summary>
    /// Private, so that targets come from the factories, where Make checks that an instance member
    /// belongs to a component.
    /// </summary>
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

    /// <summary>One step further into a value: a field or property of it, or a place in it (a list).</summary>
    readonly record struct Link(MemberInfo? Member, int Index, Type ValueType);

    /// <summary>
    /// Empty for a plain Type.member. A link with a null Member is a list place and uses Index; a
    /// member link carries -1 there.
    /// </summary>
    Link[] links = Array.Empty<Link>();

    /// <summary>
    /// The type at the end of the path, which is what a written or compared value must fit. A
    /// target made by ForCall holds a method and gives void.
    /// </summary>
    public Type ValueType => links.Length > 0 ? links[^1].ValueType : TypeOf(Member);

    static Type TypeOf(MemberInfo m) => m switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        _ => typeof(void),
    };

    public bool CanWrite
    {
        get
        {
            var last = links.Length > 0 ? links[^1].Member : Member;
            if (links.Length > 0 && links[^1].Member == null) return false; // a list place is read only
            // Constants and readonly fields are refused. A property passes with a setter of any
            // visibility.
            if (!(last is FieldInfo { IsLiteral: false, IsInitOnly: false } || last is PropertyInfo { CanWrite: true })) return false;
            // Written through a value copy, the change would be lost: every step on the way must be an object.
            if (links.Length > 0 && TypeOf(Member).IsValueType) return false;
            // The last link is left out because its type is that of the value being written, which
            // may well be a struct. In A.B.C.D the types of B and C matter, not that of D.
            for (int i = 0; i < links.Length - 1; i++)
                if (links[i].ValueType.IsValueType) return false;
            return true;
        }
    }

    /// <summary>Splits <c>Type.member</c> and finds a field or property by that name.</summary>
    public static ScriptTarget? ForValue(string text, out string? error)
    {
        // Split cuts at the last dot, so Hostage.Transform.Position asks for a type named
        // Hostage.Transform. When there is none, the text is tried as a chain, and Split's message
        // is used only if the chain gives none.
        if (!Split(text, out var type, out var name, out error))
            return ForChain(text, out var chainError) ?? Fail(chainError ?? error, out error);
        // Goes up one type at a time because reflection does not return a base type's private
        // members from the derived type. The nearest declaration wins, and a field wins over a
        // property on the same level.
        for (var t = type; t != null; t = t.BaseType)
        {
            var f = t!.GetField(name, Any | BindingFlags.DeclaredOnly);
            if (f != null) return Make(text, type!, f, f.IsStatic, out error);
            var p = t.GetProperty(name, Any | BindingFlags.DeclaredOnly);
            if (p != null && p.GetIndexParameters().Length == 0 && p.GetMethod != null)
                return Make(text, type!, p, p.GetMethod.IsStatic, out error);
        }
        // ObjectiveSteps.Lights[1] splits into a known type and the name Lights[1], which matches
        // no member, so the place has to be read as a link.
        if (name.Contains('[')) return ForChain(text, out error);
        error = $"{type!.Name} has no field or property named {name}";
        return null;
    }

    /// <summary>Splits <c>Type.member</c> and finds operations by that name taking <paramref name="argCount"/> arguments.</summary>
    public static (ScriptTarget? target, MethodInfo[] candidates) ForCall(string text, int argCount, out string? error)
    {
        if (!Split(text, out var type, out var name, out error)) return (null, Array.Empty<MethodInfo>());
        var methods = new List<MethodInfo>();
        // Most derived first. An override and the method it overrides share a base definition, so
        // only the override is kept; overloads with the same number of arguments all stay for the
        // caller to choose from.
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
        // One instance method among the candidates is enough to need an object, as the choice is
        // not made yet. The first method only stands for the group in the target.
        bool isStatic = methods.All(m => m.IsStatic);
        var target = Make(text, type!, methods[0], isStatic, out error);
        return (target, methods.ToArray());
    }

    static ScriptTarget? Fail(string? why, out string? error)
    {
        error = why;
        return null;
    }

    /// <summary><c>Type.member.more[1].more</c>: the type is the longest name from the left that is one.</summary>
    static ScriptTarget? ForChain(string text, out string? error)
    {
        error = null;
        // Prefixes are tried from the shortest, so a name with a namespace is passed over dot by
        // dot until the part before the dot is a type.
        for (int dot = text.IndexOf('.'); dot > 0; dot = text.IndexOf('.', dot + 1))
        {
            if (!TypeDirectory.TryFind(text[..dot], out _, out _)) continue;
            var rest = text[(dot + 1)..];
            int end = rest.IndexOfAny(new[] { '.', '[' });
            if (end <= 0) continue;
            // This text has one member after the type and no bracket, so ForValue settles it
            // without coming back here.
            var head = ForValue(text[..dot] + "." + rest[..end], out error);
            if (head == null) return null;
            var links = new List<Link>();
            var type = TypeOf(head.Member);
            var path = rest[end..];
            while (path.Length > 0)
            {
                if (path[0] == '[')
                {
                    int close = path.IndexOf(']');
                    // Only the form of the index is checked; the list's length is not known until
                    // the value is read.
                    if (close < 0 || !int.TryParse(path[1..close], out int index) || index < 0) return Fail($"expected [INDEX] in {text}", out error);
                    // GetInterfaces leaves out the type itself, so it is appended for members
                    // declared as IReadOnlyList<T>. A List<string> gives string.
                    var element = type.IsArray ? type.GetElementType() : type.GetInterfaces().Append(type)
                        .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IReadOnlyList<>))?.GetGenericArguments()[0];
                    if (element == null) return Fail($"{type.Name} in {text} is not a list", out error);
                    links.Add(new Link(null, index, element));
                    type = element;
                    path = path[(close + 1)..];
                    continue;
                }
                // Reached when something else follows a bracket, as in Lights[1]Intensity.
                if (path[0] != '.') return Fail($"expected .member or [INDEX] in {text}", out error);
                path = path[1..];
                int next = path.IndexOfAny(new[] { '.', '[' });
                var name = next < 0 ? path : path[..next];
                path = next < 0 ? "" : path[next..];
                MemberInfo? member = null;
                const BindingFlags Own = (Any & ~BindingFlags.Static) | BindingFlags.DeclaredOnly;
                // Looks at the declared type, so a member that only the object's actual, more
                // derived type has is not found.
                for (var t = type; t != null && member == null; t = t.BaseType)
                {
                    member = t.GetField(name, Own);
                    if (member == null && t.GetProperty(name, Own) is { GetMethod: not null } p && p.GetIndexParameters().Length == 0) member = p;
                }
                if (member == null) return Fail($"{type.Name} has no field or property named {name} (in {text})", out error);
                links.Add(new Link(member, -1, TypeOf(member)));
                type = TypeOf(member);
            }
            head.links = links.ToArray();
            // Built anew so that Text holds the whole path for messages, not just the first
            // member.
            return new ScriptTarget(text, head.Type, head.Member, head.IsStatic) { links = head.links };
        }
        return Fail(error, out error); // no type in it: the caller's own message stands
    }

    static ScriptTarget? Make(string text, Type type, MemberInfo member, bool isStatic, out string? error)
    {
        error = null;
        // TryGetInstance finds objects only by searching the world for a component, so an instance
        // member of another type could never be reached.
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
        // Refuses text with no dot, a leading dot or a trailing one, so both halves have at least
        // one character.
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

    public object? Read(object? instance)
    {
        var value = Get(Member, instance);
        foreach (var link in links) value = Step(value, link);
        return value;
    }

    /// <summary>
    /// Call only when CanWrite is true: a path ending in a list place has no member to set.
    /// </summary>
    public void Write(object? instance, object? value)
    {
        if (links.Length == 0)
        {
            Set(Member, instance, value);
            return;
        }
        var owner = Get(Member, instance);
        // Stops one link short, since the last is set on its owner and not followed.
        for (int i = 0; i < links.Length - 1; i++) owner = Step(owner, links[i]);
        if (owner != null) Set(links[^1].Member!, owner, value);
    }

    static object? Get(MemberInfo m, object? on) => m switch
    {
        FieldInfo f => f.GetValue(on),
        PropertyInfo p => p.GetValue(on),
        _ => null,
    };

    static void Set(MemberInfo m, object? on, object? value)
    {
        if (m is FieldInfo f) f.SetValue(on, value);
        else if (m is PropertyInfo p) p.SetValue(on, value);
    }

    // A missing object or a place past the end reads as null (the expectation then says so).
    static object? Step(object? value, Link link)
    {
        if (value == null) return null;
        if (link.Member != null) return Get(link.Member, value);
        if (value is System.Collections.IList list) return link.Index < list.Count ? list[link.Index] : null;
        // For lists that offer IReadOnlyList<T> but not IList: the place is found by counting from
        // 0.
        if (value is System.Collections.IEnumerable seq)
        {
            int i = 0;
            foreach (var item in seq) if (i++ == link.Index) return item;
        }
        return null;
    }
}
