using System.Collections.Concurrent;
using System.Reflection;
using Lodix.Engine.Core;

namespace Lodix.Engine.Serialization;

/// <summary>Finds component types by the names object files use: the full type name, or the bare name when it is unique.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> s_cache = new(StringComparer.Ordinal);

    /// <summary>The component type of that name among the loaded assemblies, or null.</summary>
    public static Type? Find(string name) => s_cache.GetOrAdd(name, static n => ByFullName(n) ?? Scan(n));

    // Object files write full names: a lookup by name in each assembly answers them without listing every type.
    private static Type? ByFullName(string name)
    {
        if (name.AsSpan().IndexOfAny("[],&*\\") >= 0) return null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            Type? t;
            try
            {
                t = assembly.GetType(name, throwOnError: false);
            }
            catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
            {
                continue;
            }
            if (t != null && IsComponentType(t)) return t;
        }
        return null;
    }

    private static bool IsComponentType(Type t) => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition;

    // A bare name counts only when exactly one component type carries it.
    private static Type? Scan(string n)
    {
        Type? bare = null;
        var bareCount = 0;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            foreach (var t in TypesOf(assembly))
            {
                if (!IsComponentType(t)) continue;
                if (t.FullName == n) return t;
                if (t.Name == n)
                {
                    bare = t;
                    bareCount++;
                }
            }
        }
        return bareCount == 1 ? bare : null;
    }

    /// <summary>The name written for a type: its full name.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    // Assemblies loaded after a miss may hold the type: forget misses when one loads.
    static ComponentTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) =>
    {
        foreach (var (k, v) in s_cache)
            if (v is null) s_cache.TryRemove(k, out _);
    };

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null).ToArray()!;
        }
    }
}
