using System.Collections;
using System.Reflection;

namespace Coreguard.Engine.Core;

/// <summary>Finds the methods that timed calls and routines address by name, once per type and name.</summary>
internal static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly Dictionary<(Type, string), MethodInfo?> Invokables = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> Routines = new();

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
}
