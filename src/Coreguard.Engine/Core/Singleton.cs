namespace Coreguard.Engine.Core;

/// <summary>Keeps the first live instance of a singleton behaviour and destroys later duplicates at creation.</summary>
public static class Singleton
{
    /// <summary>
    /// Call from Awake. Returns true when <paramref name="self"/> became (or already is) the instance;
    /// otherwise destroys <paramref name="self"/>'s object and returns false. An instance left over
    /// from another world (a previous test or run) does not count.
    /// </summary>
    public static bool Claim<T>(ref T? instance, T self)
        where T : Behaviour
    {
        if (instance is not null && !ReferenceEquals(instance, self) && instance.IsAlive && instance.World == self.World)
        {
            // Destroy waits for the end of the frame; switching the duplicate off now keeps its
            // other behaviours from ever waking, starting or stepping in the meantime.
            self.GameObject.SetActive(false);
            self.World.Destroy(self.GameObject);
            return false;
        }

        instance = self;
        return true;
    }
}
