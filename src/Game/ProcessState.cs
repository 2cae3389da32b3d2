namespace GulpCity.Game;

/// <summary>Every static field of the game, reset when a host starts a new game (statics outlive scene loads by design).</summary>
public static class ProcessState
{
    public static void Reset()
    {
        GameContext.Engine = null;
    }
}
