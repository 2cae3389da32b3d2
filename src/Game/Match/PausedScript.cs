using GulpCity.Platform.Core;

namespace GulpCity.Game.Match;

/// <summary>Sits on the pause dialog; the dialog's buttons call the match controller, so it has nothing of its own to do.</summary>
public class PausedScript : Behaviour
{
}
