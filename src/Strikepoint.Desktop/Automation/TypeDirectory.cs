/*
 * Builds a table of types by reflection on the first lookup and answers later ones from it. Each
 * type is entered under its simple and its full name, so a simple name shared by two types is
 * refused as ambiguous while the full name can still pick one.
 */
using System.Reflection;

namespace Strikepoint.Desktop.Automation;

/// <summary>The game's types by simple name, for script targets written as <c>Type.member</c>.</summary>
internal static class TypeDirectory
{
    static readonly string[] Assemblies = { "Strikepoint.Engine", "Strikepoint.Kits", "Strikepoint.Game", "Strikepoint.Desktop" };
    static Dictionary<string, List<Type>>? byName;

    public static bool TryFind(string name, out Type? type, out string? error)
    {
        byName ??= Load();
        type = null;
        error = null;
        if (!byName.TryGetValue(name, out var list))
        {
            error = $"unknown type {name}";
            return false;
        }
        if (list.Count > 1)
        {
            error = $"type name {name} is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}; write the full name";
            return false;
        }
        type = list[0];
        return true;
    }

    static Dictionary<string, List<Type>> Load()
    {
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var name in Assemblies)
        {
            Assembly asm;
            // An assembly that cannot be loaded is passed over, and its types are then reported as
            // unknown.
            try { asm = Assembly.Load(name); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { continue; }
            Type?[] types;
            // The exception still carries the types that did load, with null in place of the rest;
            // the loop below skips those.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.Name.Contains('<') || t.IsGenericTypeDefinition) continue;
                Add(map, t.Name, t);
                if (t.FullName != null) Add(map, t.FullName, t);
            }
        }
        return map;
    }

    static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>(1);
        // A type without a namespace has the same simple and full name. Entered twice, it would
        // look ambiguous with itself.
        if (!list.Contains(t)) list.Add(t);
    }
}
