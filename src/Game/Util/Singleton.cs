using Truckline.Engine;

namespace Truckline.Game.Util;

/// <summary>
/// The game's persistent singletons keep their first instance; a later copy removes its own
/// object. An instance counts only while it is alive in the world running on this thread, so a
/// finished run (a test, a restart) never leaves a stale one behind.
/// </summary>
public static class Singleton
{
    public static T? Live<T>(T? component) where T : Component =>
        component != null && !component.IsDestroyed && component.World == World.Current ? component : null;

    /// <summary>Makes <paramref name="self"/> the instance and keeps it across scene loads, or destroys it when another lives.</summary>
    public static bool Claim<T>(ref T? slot, T self) where T : Component
    {
        var live = Live(slot);
        if (live != null && live != self)
        {
            SceneObject.Destroy(self.SceneObject);
            return false;
        }
        slot = self;
        SceneObject.DontDestroyOnLoad(self.SceneObject);
        return true;
    }
}
