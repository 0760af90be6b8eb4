using System.Collections.Concurrent;
using System.Reflection;

namespace CrowdDrop.Engine;

/// <summary>Parameterless methods looked up by name for delayed calls and messages, bound once per type and name.</summary>
internal static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Cache = new();

    private static readonly MethodInfo BindMethod =
        typeof(MethodCache).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Action<Component>? Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
        {
            var m = cur.GetMethod(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m == null) continue;
            if (m.ReturnType != typeof(void) || cur.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(cur))
                return c => m.Invoke(c, null);
            // A direct delegate: no reflection per call, and the method's own exception reaches the caller.
            return (Action<Component>)BindMethod.MakeGenericMethod(cur).Invoke(null, [m])!;
        }
        return null;
    });

    private static Action<Component> Bind<T>(MethodInfo method) where T : Component
    {
        var call = method.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }
}
