using System.Collections.Concurrent;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// Component types by full name, looked up once in the loaded assemblies. Only concrete components other
/// than the transform qualify, so a template cannot make anything else.
/// </summary>
public static class TemplateTypes
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    /// <summary>The component type of that full name, or null when there is none.</summary>
    public static Type? Resolve(string fullName)
    {
        if (Cache.TryGetValue(fullName, out var known))
        {
            return known;
        }

        // A miss is not kept: the assembly holding the type may load later.
        var found = Find(fullName);
        if (found is not null)
        {
            Cache[fullName] = found;
        }

        return found;
    }

    private static Type? Find(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? type;
            try
            {
                type = assembly.GetType(fullName, throwOnError: false);
            }
            catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException)
            {
                continue;
            }

            if (type is not null && Qualifies(type))
            {
                return type;
            }
        }

        return null;
    }

    private static bool Qualifies(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && type != typeof(Transform) && type.GetConstructor(Type.EmptyTypes) is not null;
}
