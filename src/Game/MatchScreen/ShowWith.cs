using GulpCity.Platform.Core;

namespace GulpCity.Game.MatchScreen;

/// <summary>Shows its target while this object is active, hides it otherwise.</summary>
public class ShowWith : Behaviour
{
    public SceneObject target = null!;

    protected override void OnActivated() { if (SceneObject.Exists(target)) target.SetActive(true); }
    protected override void OnDeactivated() { if (SceneObject.Exists(target)) target.SetActive(false); }
}
