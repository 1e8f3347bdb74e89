/*
 * Finds by reflection which per-frame methods a type overrides and caches the combined bits per
 * type, so Update with LateUpdate gives 5.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which per-frame callbacks a behaviour type overrides; found once per type.</summary>
[Flags]
internal enum CallbackFlags
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}

internal static class CallbackFlagsOf
{
    private static readonly ConcurrentDictionary<Type, CallbackFlags> s_cache = new();

    public static CallbackFlags Get(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        var flags = CallbackFlags.None;
        if (Overrides(t, "Update"))
        {
            flags |= CallbackFlags.Update;
        }

        if (Overrides(t, "FixedUpdate"))
        {
            flags |= CallbackFlags.FixedUpdate;
        }

        if (Overrides(t, "LateUpdate"))
        {
            flags |= CallbackFlags.LateUpdate;
        }

        return flags;
    });

    private static bool Overrides(Type t, string method)
    {
        // Type.EmptyTypes picks the parameterless overload, so overloads with arguments neither
        // count nor make the lookup ambiguous.
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The base definition must be Behaviour's, so a method that hides it with new is not
        // counted; the last test rejects a type that merely inherits Behaviour's version.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
