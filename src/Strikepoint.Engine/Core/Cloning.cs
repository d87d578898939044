using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Engine;

/// <summary>
/// A field whose value a spawned copy shares with its template on purpose (a journal both write to, a
/// table both read), or, on a class, a type whose instances are always shared (assets such as materials,
/// clips and sprites). Such values are neither copied nor reported.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class, Inherited = false)]
public sealed class SharedOnCopyAttribute : Attribute { }

/// <summary>
/// While a template tree is copied: the copy of each object, component and transform in it, and the
/// field being remapped (for the messages).
/// </summary>
internal sealed class CopyMap(Dictionary<object, object> copies)
{
    /// <summary>The component whose field is being remapped, and the field.</summary>
    internal Component? Component;
    internal FieldInfo? Field;

    /// <summary>The copy of a tree member, or the object itself when it lies outside the tree.</summary>
    public object Map(object o) => copies.TryGetValue(o, out var m) ? m : o;

    public bool InTree(object o) => copies.ContainsKey(o);

    /// <summary>A listener delegate for the copy: see <see cref="Cloning.Retarget"/>.</summary>
    public Delegate Retarget(Delegate d) => Cloning.Retarget(d, this);
}

/// <summary>
/// Makes a spawned copy honest about what it owns. After a template tree is copied member by member:
/// references into the tree point at their copies; arrays, lists and scene events are the copy's own;
/// delegates bound to a tree member are bound to its copy (a closure over tree members is refused);
/// then each copied component's <see cref="Component.OnCopied"/> runs, where it makes its own fresh
/// state; any field still holding the same plain object as its template is reported once per field.
/// Spawning is rare, so this may reflect; what to look at is worked out once per type.
/// </summary>
internal static class Cloning
{
    enum Kind { Safe, Engine, Event, Delegate, Array, List, Plain }

    static readonly Dictionary<Type, FieldInfo[]> fieldsByType = new();
    static readonly Dictionary<Type, Kind> kinds = new();
    // fields already reported, per world: a game has one world, each test its own
    static readonly ConditionalWeakTable<World, HashSet<FieldInfo>> reportedByWorld = new();

    /// <summary>Remaps every copy, runs the copy hooks, then reports what is still shared.</summary>
    public static void Finish(World world, List<(Component Template, Component Copy)> pairs, CopyMap map)
    {
        foreach (var (_, copy) in pairs) RemapReferences(copy, map);
        foreach (var (template, copy) in pairs) copy.OnCopied(template);
        var reported = reportedByWorld.GetOrCreateValue(world);
        foreach (var (template, copy) in pairs) ReportShared(template, copy, reported);
    }

    static void RemapReferences(Component copy, CopyMap map)
    {
        map.Component = copy;
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            map.Field = f;
            var mapped = Remap(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
        }
        map.Component = null;
        map.Field = null;
    }

    static object Remap(object value, CopyMap map)
    {
        switch (KindOf(value.GetType()))
        {
            case Kind.Engine:
                return map.Map(value);
            case Kind.Event:
                return value is SceneEvent ev ? ev.CloneRemapped(map) : ((IRemappableSceneEvent)value).CloneRemapped(map);
            case Kind.Delegate:
                return map.Retarget((Delegate)value);
            case Kind.Array:
            {
                var copy = (Array)((Array)value).Clone();
                if (KindOf(value.GetType().GetElementType()!) != Kind.Safe)
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(Remap(e, map), i);
                return copy;
            }
            case Kind.List:
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), value)!;
                if (KindOf(value.GetType().GetGenericArguments()[0]) != Kind.Safe)
                    for (int i = 0; i < copy.Count; i++)
                        if (copy[i] is { } e) copy[i] = Remap(e, map);
                return copy;
            }
            default:
                return value; // safe, or plain and reported after the copy hook
        }
    }

    /// <summary>
    /// A delegate for the copy. Bound to a tree member: the same method bound to its copy. Static, or bound
    /// to something outside the tree: kept. A closure that captured tree members cannot follow the copy
    /// (its captured variables are shared), so it is refused.
    /// </summary>
    internal static Delegate Retarget(Delegate d, CopyMap map)
    {
        var parts = d.GetInvocationList();
        if (parts.Length > 1)
        {
            Delegate? combined = null;
            bool changed = false;
            foreach (var p in parts)
            {
                var r = Retarget(p, map);
                changed |= !ReferenceEquals(r, p);
                combined = Delegate.Combine(combined, r);
            }
            return changed ? combined! : d;
        }

        var target = d.Target;
        if (target == null) return d;
        if (map.InTree(target)) return Delegate.CreateDelegate(d.GetType(), map.Map(target), d.Method);
        if (IsClosure(target.GetType()) && CapturedTreeMember(target, map, 0) is { } captured)
        {
            string where = map.Component is { } c ? $"{c.GetType().Name}.{FieldName(map.Field)} on '{c.Name}'" : "a copied field";
            throw new InvalidOperationException(
                $"cannot copy {where}: its listener, a lambda in {Outer(target.GetType()).Name} ({d.Method.Name}), captured "
                + $"{captured} inside the copied tree, and a lambda cannot be aimed at the copy. Bind an operation of a component "
                + "instead (a method group, or AddListener(target, \"Method\")).");
        }
        return d;
    }

    static bool IsClosure(Type t) => t.IsDefined(typeof(CompilerGeneratedAttribute), false);

    /// <summary>The type the lambda was written in (a closure class is nested in it).</summary>
    static Type Outer(Type closure)
    {
        var t = closure;
        while (IsClosure(t) && t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>Describes the variables of a closure (and of closures it encloses) that hold tree members, or null.</summary>
    static string? CapturedTreeMember(object closure, CopyMap map, int depth)
    {
        var found = new List<string>();
        Collect(closure, depth);
        return found.Count == 0 ? null : string.Join(", ", found);

        void Collect(object c, int level)
        {
            if (level > 8) return;
            foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var v = f.GetValue(c);
                if (v == null) continue;
                string name = f.Name == "<>4__this" ? "this" : f.Name;
                if (map.InTree(v)) found.Add($"'{name}' ({v})");
                else if (v is IList list && KindOf(v.GetType()) is Kind.Array or Kind.List)
                {
                    foreach (var e in list)
                        if (e != null && map.InTree(e)) { found.Add($"'{name}' (holding {e})"); break; }
                }
                else if (IsClosure(v.GetType())) Collect(v, level + 1);
            }
        }
    }

    static void ReportShared(Component template, Component copy, HashSet<FieldInfo> reported)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            if (reported.Contains(f)) continue;
            if (!Shares(f.GetValue(template), f.GetValue(copy))) continue;
            reported.Add(f);
            var value = f.GetValue(copy)!;
            string type = copy.GetType().Name;
            Log.Warning($"{type}.{FieldName(f)} ({TypeName(value.GetType())}) of a spawned copy is the same object as its template's: "
                + $"changes to one show in the other. Make a fresh one in {type}.OnCopied, or mark the field [SharedOnCopy] if sharing is meant.");
        }
    }

    /// <summary>Whether the copy's value is, or holds, a plain object that is also the template's.</summary>
    static bool Shares(object? original, object? copy)
    {
        if (copy == null || original == null) return false;
        switch (KindOf(copy.GetType()))
        {
            case Kind.Plain:
                return ReferenceEquals(original, copy);
            case Kind.Array or Kind.List:
            {
                var a = (IList)original;
                var b = (IList)copy;
                if (ReferenceEquals(a, b)) return b.Count > 0 || KindOf(copy.GetType()) == Kind.List;
                var element = copy.GetType().IsArray ? copy.GetType().GetElementType()! : copy.GetType().GetGenericArguments()[0];
                if (KindOf(element) is Kind.Safe or Kind.Engine) return false;
                for (int i = 0, n = Math.Min(a.Count, b.Count); i < n; i++)
                    if (Shares(a[i], b[i])) return true;
                return false;
            }
            default:
                return false;
        }
    }

    static Kind KindOf(Type t)
    {
        if (kinds.TryGetValue(t, out var k)) return k;
        k = Classify(t);
        kinds[t] = k;
        return k;
    }

    static Kind Classify(Type t)
    {
        if (t.IsValueType || t == typeof(string) || typeof(Type).IsAssignableFrom(t) || t == typeof(Uri) || t == typeof(Version)
            || t.IsDefined(typeof(SharedOnCopyAttribute), false)
            || typeof(IFrameSystem).IsAssignableFrom(t) || t == typeof(World)) // one per world, never per object
            return Kind.Safe;
        if (typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(Transform)) return Kind.Engine;
        if (t == typeof(SceneEvent) || typeof(IRemappableSceneEvent).IsAssignableFrom(t)) return Kind.Event;
        if (typeof(Delegate).IsAssignableFrom(t)) return Kind.Delegate;
        if (t.IsArray) return Kind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Kind.List;
        return Kind.Plain;
    }

    /// <summary>Every reference-typed field below <see cref="Component"/> that is not marked as shared on purpose.</summary>
    static FieldInfo[] FieldsOf(Type type)
    {
        if (fieldsByType.TryGetValue(type, out var cached)) return cached;
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft.IsValueType || f.IsDefined(typeof(SharedOnCopyAttribute), false)) continue;
                if (ft.IsSealed && KindOf(ft) == Kind.Safe) continue;
                list.Add(f);
            }
        }
        return fieldsByType[type] = list.ToArray();
    }

    /// <summary>A field's name as written: an auto-property's backing field reads as the property.</summary>
    static string FieldName(FieldInfo? f)
    {
        if (f == null) return "?";
        var n = f.Name;
        return n.StartsWith('<') && n.IndexOf('>') is > 1 and var end ? n[1..end] : n;
    }

    static string TypeName(Type t)
    {
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.Name;
        var name = t.Name[..t.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
    }
}
