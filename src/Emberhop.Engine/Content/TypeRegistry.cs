using System.Reflection;

namespace Emberhop.Engine.Content;

/// <summary>Finds component and asset types by name, full ("Corvane.Timer") or short ("Timer").</summary>
public static class TypeRegistry
{
    private static readonly object Gate = new();
    private static Dictionary<string, Type> s_full = new(StringComparer.Ordinal);
    private static Dictionary<string, List<Type>> s_short = new(StringComparer.Ordinal);
    private static int s_assemblyCount;

    /// <summary>The type, or null with <paramref name="problem"/> saying why.</summary>
    public static Type? Resolve(string name, Type baseType, out string? problem)
    {
        EnsureScanned();
        problem = null;
        if (s_full.TryGetValue(name, out var t))
            return Check(t, baseType, name, out problem);
        if (s_short.TryGetValue(name, out var list))
        {
            var fitting = list.Where(baseType.IsAssignableFrom).ToList();
            if (fitting.Count == 1) return fitting[0];
            if (fitting.Count > 1)
            {
                // The game's own global-namespace types win over same-named framework samples.
                var global = fitting.Where(x => string.IsNullOrEmpty(x.Namespace)).ToList();
                if (global.Count == 1) return global[0];
                problem = $"'{name}' is ambiguous: use one of {string.Join(", ", fitting.Select(x => x.FullName))}";
                return null;
            }
            problem = $"'{name}' is not a {Describe(baseType)}";
            return null;
        }
        problem = $"unknown {Describe(baseType)} type '{name}'";
        return null;
    }

    private static Type? Check(Type t, Type baseType, string name, out string? problem)
    {
        problem = null;
        if (baseType.IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters) return t;
        problem = $"'{name}' is not a {Describe(baseType)}";
        return null;
    }

    private static string Describe(Type baseType) =>
        baseType == typeof(Component) ? "component" : baseType == typeof(DataAsset) ? "data asset" : baseType.Name;

    private static void EnsureScanned()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == s_assemblyCount) return;
        lock (Gate)
        {
            TryLoad("Emberhop.Game");
            assemblies = AppDomain.CurrentDomain.GetAssemblies();
            var full = new Dictionary<string, Type>(StringComparer.Ordinal);
            var shortNames = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            var engine = typeof(Component).Assembly;
            foreach (var asm in assemblies)
            {
                if (asm.IsDynamic) continue;
                if (asm != engine && !asm.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name)) continue;
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x is not null).ToArray()!; }
                foreach (var t in types)
                {
                    if (t.IsAbstract || t.ContainsGenericParameters) continue;
                    if (!typeof(Component).IsAssignableFrom(t) && !typeof(DataAsset).IsAssignableFrom(t)) continue;
                    var fn = t.FullName!.Replace('+', '.');
                    full[fn] = t;
                    if (!shortNames.TryGetValue(t.Name, out var l)) shortNames[t.Name] = l = new List<Type>();
                    if (!l.Contains(t)) l.Add(t);
                }
            }
            s_full = full;
            s_short = shortNames;
            s_assemblyCount = AppDomain.CurrentDomain.GetAssemblies().Length;
        }
    }

    private static void TryLoad(string name)
    {
        try { Assembly.Load(name); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
    }
}
