using System.Collections.Concurrent;
using System.Reflection;

namespace Emberhop.Engine.Content;

/// <summary>
/// Finds the component and asset types content may name: the engine's own and those of the assemblies the
/// host was given (<see cref="GameHostOptions.ComponentAssemblies"/>). A name is a full name
/// ("Corvane.ScriptableArchitecture.Player", or "Player" for a type outside any namespace), which always
/// wins, or a short name ("Timer"), which must be unique.
/// </summary>
public sealed class TypeRegistry
{
    // Scanning assemblies is the slow part; hosts over the same assemblies share one scan.
    private static readonly ConcurrentDictionary<string, TypeRegistry> Scanned = new(StringComparer.Ordinal);

    private readonly Dictionary<string, Type> _full = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _short = new(StringComparer.Ordinal);

    private TypeRegistry(IReadOnlyList<Assembly> assemblies)
    {
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.ContainsGenericParameters) continue;
                if (!typeof(Component).IsAssignableFrom(t) && !typeof(DataAsset).IsAssignableFrom(t)) continue;
                _full[t.FullName!.Replace('+', '.')] = t;
                if (!_short.TryGetValue(t.Name, out var l)) _short[t.Name] = l = new List<Type>();
                if (!l.Contains(t)) l.Add(t);
            }
        }
    }

    /// <summary>The registry over the engine's assembly and <paramref name="componentAssemblies"/>.</summary>
    public static TypeRegistry For(IReadOnlyList<Assembly> componentAssemblies)
    {
        var engine = typeof(Component).Assembly;
        var all = new List<Assembly> { engine };
        foreach (var a in componentAssemblies)
            if (!all.Contains(a)) all.Add(a);
        var key = string.Join("|", all.Select(a => a.FullName));
        return Scanned.GetOrAdd(key, _ => new TypeRegistry(all));
    }

    /// <summary>The type, or null with <paramref name="problem"/> saying why.</summary>
    public Type? Resolve(string name, Type baseType, out string? problem)
    {
        problem = null;
        if (_full.TryGetValue(name, out var t))
        {
            if (baseType.IsAssignableFrom(t)) return t;
            problem = $"'{name}' is not a {Describe(baseType)}";
            return null;
        }
        if (_short.TryGetValue(name, out var list))
        {
            var fitting = list.Where(baseType.IsAssignableFrom).ToList();
            if (fitting.Count == 1) return fitting[0];
            problem = fitting.Count > 1
                ? $"'{name}' is ambiguous: use one of {string.Join(", ", fitting.Select(x => x.FullName))}"
                : $"'{name}' is not a {Describe(baseType)}";
            return null;
        }
        problem = $"unknown {Describe(baseType)} type '{name}'";
        return null;
    }

    private static string Describe(Type baseType) =>
        baseType == typeof(Component) ? "component" : baseType == typeof(DataAsset) ? "data asset" : baseType.Name;
}
