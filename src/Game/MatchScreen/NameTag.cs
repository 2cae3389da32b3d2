using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;

namespace GulpCity.Game.MatchScreen;

/// <summary>
/// Keeps an opponent's name tag over its ball on the screen; hides it when the ball is hidden or behind the camera,
/// and while it would lie over one of the match screen's panels (the clock, the ranking, the player's panel...), which
/// stay readable.
/// </summary>
public class NameTag : Behaviour
{
    public SceneObject target = null!;
    public SceneObject content = null!;
    /// <summary>The match screen's layout, which knows its panels; none: the tag goes over anything.</summary>
    public MatchLayout? layout;
    public float clearance = 0.8f;
    UiRect rect = null!;
    UiRect? contentRect;

    protected override void OnStart()
    {
        rect = Owner.Get<UiRect>()!;
        contentRect = content.Get<UiRect>();
    }

    protected override void OnAfterFrame()
    {
        var cam = Engine.MainCamera;
        bool show = cam is not null && SceneObject.Exists(target) && target.ActiveInHierarchy;
        if (show)
        {
            Vector3 top = target.Position + Vector3.UnitY * (target.Placement.LossyScale.Y * 0.5f + clearance);
            Vector3 s = cam!.WorldToScreenPoint(top, Screen);
            show = s.Z > 0;
            if (show)
            {
                rect.SetScreenPosition(new Vector2(s.X, s.Y), Screen);
                show = !OverPanel();
            }
        }
        if (content.ActiveSelf != show) content.SetActive(show);
    }

    /// <summary>Whether the tag, where it stands now, overlaps a panel that carries information.</summary>
    public bool OverPanel() => layout is not null && contentRect is not null && layout.OverPanel(contentRect.ComputeRect(Screen));
}
