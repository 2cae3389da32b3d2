using GulpCity.Platform.Core;

namespace GulpCity.Game.Services;

/// <summary>The service objects live in a scene that is loaded again later: the first one stays, its copies go.</summary>
internal static class SingleInstance
{
    /// <summary>Makes <paramref name="self"/> the kept-alive instance, or switches it off and removes it when one exists.</summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Behaviour
    {
        if (instance is { IsRemoved: false } && instance != self)
        {
            self.Enabled = false;
            self.Remove(self.Owner);
            return false;
        }
        instance = self;
        self.KeepAlive();
        return true;
    }
}
