using System.Collections;
using System.Reflection;

namespace Strikepoint.Engine;

/// <summary>
/// After a template tree is copied, points each copied component's references to objects inside the
/// tree at their copies, and gives the copy its own arrays, lists and event listener lists.
/// </summary>
internal static class Cloning
{
    static readonly Dictionary<Type, FieldInfo[]> fieldsByType = new();

    public static void RemapReferences(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            var mapped = Remap(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
        }
    }

    static object Remap(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case GameObject or Component or Transform:
                return map.TryGetValue(value, out var m) ? m : value;
            case SceneEvent ev:
                return ev.CloneRemapped(o => map.TryGetValue(o, out var mo) ? mo : o);
            case IRemappableSceneEvent typed:
                return typed.CloneRemapped(c => map.TryGetValue(c, out var mc) ? (Component)mc : c);
            case Array array:
            {
                var copy = (Array)array.Clone();
                if (IsEngineRef(array.GetType().GetElementType()!))
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(Remap(e, map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list)!;
                if (IsEngineRef(value.GetType().GetGenericArguments()[0]))
                    for (int i = 0; i < copy.Count; i++)
                        if (copy[i] is { } e) copy[i] = Remap(e, map);
                return copy;
            }
            default:
                return value;
        }
    }

    static bool IsEngineRef(Type t) =>
        typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(Transform)
        || t == typeof(SceneEvent) || typeof(IRemappableSceneEvent).IsAssignableFrom(t);

    static FieldInfo[] FieldsOf(Type type)
    {
        if (fieldsByType.TryGetValue(type, out var cached)) return cached;
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                bool list2 = ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>);
                if (IsEngineRef(ft) || ft.IsArray || list2 || ft == typeof(object)) list.Add(f);
            }
        }
        return fieldsByType[type] = list.ToArray();
    }
}
