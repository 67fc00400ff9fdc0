using System.Collections.Concurrent;
using System.Reflection;

namespace Crestline.Engine;

/// <summary>
/// Resolves handlers named by text (delayed calls, buttons bound in scene data) to delegates,
/// once per type and name.
/// </summary>
public static class HandlerCache
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    /// <summary>A call of the parameterless method <paramref name="methodName"/> on <paramref name="target"/>.</summary>
    public static Action Resolve(object target, string methodName)
    {
        var m = Find(target.GetType(), methodName)
            ?? throw new MissingMethodException(target.GetType().Name, methodName);
        return (Action)Delegate.CreateDelegate(typeof(Action), target, m);
    }

    /// <summary>True when <paramref name="type"/> has a parameterless method <paramref name="methodName"/>.</summary>
    public static bool Has(Type type, string methodName) => Find(type, methodName) is not null;

    private static MethodInfo? Find(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key =>
        {
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null && m.ReturnType == typeof(void))
                {
                    return m;
                }
            }

            return null;
        });
}
