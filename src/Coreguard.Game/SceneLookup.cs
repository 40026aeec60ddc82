using Coreguard.Engine.Core;

namespace Coreguard.Game;

/// <summary>
/// Singletons are static, so a reference can outlive its world (a finished test, a replaced run);
/// a behaviour only talks to the instance that lives in its own world.
/// </summary>
internal static class SceneLookup
{
    public static T? InWorld<T>(this T? instance, World world)
        where T : Behaviour =>
        instance is not null && instance.IsAlive && ReferenceEquals(instance.World, world) ? instance : null;
}
