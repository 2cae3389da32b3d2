using GulpCity.Game.Match;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Results;

/// <summary>
/// The rate window's buttons only close it; when it closes at the end of a match, the results screen follows (the
/// match controller leaves that to the screen's wiring when it shows the window instead of the results).
/// </summary>
public class ResultsAfterRate : Behaviour
{
    public SceneObject results = null!;

    protected override void OnDeactivated()
    {
        // Only a real close: a scene being torn down leaves the window's own flag on.
        if (Owner.ActiveSelf || !SceneObject.Exists(results) || !GamePlayScript.isGameComplete) return;
        results.SetActive(true);
    }
}
