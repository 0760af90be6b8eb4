/*
 * Finds by reflection which per-frame methods a component type overrides and keeps the answer per
 * type, so Lifecycle lists a component only where it has work to do.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace CrowdDrop.Engine;

/// <summary>Which lifecycle methods a component type overrides, found once per type.</summary>
internal static class OverrideCache
{
    internal readonly record struct Hooks(bool Update, bool FixedUpdate, bool LateUpdate);

    private static readonly ConcurrentDictionary<Type, Hooks> Cache = new();

    public static Hooks Get(Type t) => Cache.GetOrAdd(t, static type => new Hooks(
        Overrides(type, "Update"),
        Overrides(type, "FixedUpdate"),
        Overrides(type, "LateUpdate")));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The lookup gives the most derived version, so an override inherited from an intermediate
        // base class counts too.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
