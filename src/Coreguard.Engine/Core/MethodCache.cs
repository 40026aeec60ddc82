using System.Collections;
using System.Reflection;

namespace Coreguard.Engine.Core;

/// <summary>Finds the methods that timed calls and routines address by name, once per type and name.</summary>
internal static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly Dictionary<(Type, string), MethodInfo?> Invokables = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> Routines = new();
    private static readonly Dictionary<(Type, string), Action<Behaviour>?> Invokers = new();
    private static readonly Dictionary<Type, Dictionary<string, Action<Behaviour>>> Tables = new();
    private static readonly Dictionary<(Type, string), Func<Behaviour, IEnumerator?>?> Starters = new();
    private static readonly MethodInfo MakeStarterMethod =
        typeof(MethodCache).GetMethod(nameof(MakeStarter), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo MakeInvokerMethod =
        typeof(MethodCache).GetMethod(nameof(MakeInvoker), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// A call of the named method on any behaviour of <paramref name="type"/>, made once per type and
    /// name. PERF: pooled objects each used to make their own delegate (and a map to keep it in) on
    /// their first timed call, a few hundred bytes per object the first time it was used in play.
    /// </summary>
    public static Action<Behaviour>? FindInvoker(Type type, string name)
    {
        lock (Invokers)
        {
            if (Invokers.TryGetValue((type, name), out var known))
            {
                return known;
            }
        }

        var method = FindInvokable(type, name);
        var made = method?.DeclaringType is { } declaring
            ? (Action<Behaviour>)MakeInvokerMethod.MakeGenericMethod(declaring).Invoke(null, [method])!
            : null;
        lock (Invokers)
        {
            Invokers[(type, name)] = made;
        }

        return made;
    }

    /// <summary>
    /// The invokers of every method a timed call could name on <paramref name="type"/> (its own and
    /// inherited parameterless void methods, up to <see cref="Behaviour"/>) by name, made once per
    /// type and never changed after. PERF: fetched when a behaviour is added and kept on it, so a
    /// type's first timed call of a name in play (an enemy's first removal, the first hazard) finds
    /// its invoker made instead of reflecting for it (about ten kilobytes each), and every timed
    /// call reads the behaviour's own table without taking the cache's lock.
    /// </summary>
    public static Dictionary<string, Action<Behaviour>> InvokersOf(Type type)
    {
        lock (Tables)
        {
            if (Tables.TryGetValue(type, out var known))
            {
                return known;
            }
        }

        var table = new Dictionary<string, Action<Behaviour>>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                // The method a timed call of this name would find; a generic one cannot be called so.
                if (m.ReturnType == typeof(void) && m.GetParameters().Length == 0 && !table.ContainsKey(m.Name)
                    && FindInvokable(type, m.Name) is { ContainsGenericParameters: false }
                    && FindInvoker(type, m.Name) is { } invoker)
                {
                    table[m.Name] = invoker;
                }
            }
        }

        lock (Tables)
        {
            // Another thread may have made it meanwhile; every caller keeps the one stored.
            if (!Tables.TryGetValue(type, out var stored))
            {
                stored = table;
                Tables[type] = stored;
            }

            return stored;
        }
    }

    /// <summary>
    /// A call of the named routine method on any behaviour of <paramref name="type"/>, made once per
    /// type and name. PERF: a routine started by name (the music's next song) used to be called by
    /// reflection each time, a few hundred bytes a start.
    /// </summary>
    public static Func<Behaviour, IEnumerator?>? FindStarter(Type type, string name)
    {
        lock (Starters)
        {
            if (Starters.TryGetValue((type, name), out var known))
            {
                return known;
            }
        }

        var method = FindRoutine(type, name);
        var made = method is { DeclaringType: { } declaring, ContainsGenericParameters: false }
            ? (Func<Behaviour, IEnumerator?>)MakeStarterMethod.MakeGenericMethod(declaring).Invoke(null, [method])!
            : null;
        lock (Starters)
        {
            Starters[(type, name)] = made;
        }

        return made;
    }

    public static MethodInfo? FindInvokable(Type type, string name) =>
        Find(Invokables, type, name, typeof(void));

    public static MethodInfo? FindRoutine(Type type, string name) =>
        Find(Routines, type, name, typeof(IEnumerator));

    private static MethodInfo? Find(Dictionary<(Type, string), MethodInfo?> cache, Type type, string name, Type returnType)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, name), out var found))
            {
                return found;
            }

            for (var t = type; t is not null && found is null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name == name && m.GetParameters().Length == 0 && m.ReturnType == returnType)
                    {
                        found = m;
                        break;
                    }
                }
            }

            cache[(type, name)] = found;
            return found;
        }
    }

    private static Func<Behaviour, IEnumerator?> MakeStarter<T>(MethodInfo method)
        where T : class
    {
        var call = (Func<T, IEnumerator?>)method.CreateDelegate(typeof(Func<T, IEnumerator?>));
        return b => call((T)(object)b);
    }

    private static Action<Behaviour> MakeInvoker<T>(MethodInfo method)
        where T : class
    {
        var call = (Action<T>)method.CreateDelegate(typeof(Action<T>));
        return b => call((T)(object)b);
    }
}
