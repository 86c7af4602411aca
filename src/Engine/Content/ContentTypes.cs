using System.Reflection;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Content;

/// <summary>
/// The assemblies whose component types content may name. Content names a component by its simple type
/// name ("BoxShape"); a full name ("Pimo.Engine.Physics.BoxShape") settles a clash between assemblies.
/// The engine is registered from the start; the game and the packer register the game assembly.
/// </summary>
public static class ContentTypes
{
    static readonly object s_lock = new();
    static readonly List<Assembly> s_assemblies = [typeof(ContentTypes).Assembly];
    static Dictionary<string, List<Type>>? s_byName;

    public static void Register(Assembly assembly)
    {
        lock (s_lock)
        {
            if (s_assemblies.Contains(assembly)) return;
            s_assemblies.Add(assembly);
            s_byName = null;
        }
    }

    public static IReadOnlyList<Assembly> Assemblies
    {
        get { lock (s_lock) return s_assemblies.ToArray(); }
    }

    /// <summary>Finds a concrete component type by name; on failure, says why.</summary>
    public static Type? FindComponent(string name, out string? error)
    {
        var table = Table();
        error = null;
        if (table.TryGetValue(name, out var found))
        {
            if (found.Count == 1) return found[0];
            error = $"component type name \"{name}\" is ambiguous: {string.Join(", ", found.Select(t => t.FullName))}";
            return null;
        }
        var hint = Suggest.Closest(name, table.Keys.Where(k => !k.Contains('.')));
        error = $"unknown component type \"{name}\"" + (hint != null ? $" (did you mean \"{hint}\"?)" : "");
        return null;
    }

    static Dictionary<string, List<Type>> Table()
    {
        // Read on every component of every load, from several workers at once; built once under the lock.
        if (Volatile.Read(ref s_byName) is { } built) return built;
        lock (s_lock)
        {
            if (s_byName != null) return s_byName;
            var table = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var asm in s_assemblies)
            {
                foreach (var t in LoadableTypes(asm))
                {
                    if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition) continue;
                    Add(table, t.Name, t);
                    if (t.FullName != null) Add(table, t.FullName, t);
                }
            }
            Volatile.Write(ref s_byName, table);
            return table;
        }
    }

    static void Add(Dictionary<string, List<Type>> table, string key, Type t)
    {
        if (!table.TryGetValue(key, out var list)) table[key] = list = [];
        if (!list.Contains(t)) list.Add(t);
    }

    static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}

/// <summary>Finds the nearest known name to a misspelt one.</summary>
internal static class Suggest
{
    public static string? Closest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        int limit = Math.Max(1, Math.Min(3, name.Length / 3));
        foreach (var c in candidates)
        {
            int d = Distance(name.ToLowerInvariant(), c.ToLowerInvariant());
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        return bestDistance <= limit ? best : null;
    }

    static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
