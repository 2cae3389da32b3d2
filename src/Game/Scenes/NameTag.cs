using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;

namespace GulpCity.Game.Scenes;

/// <summary>Keeps an opponent's name tag over its ball on the screen; hides it when the ball is hidden or behind the camera.</summary>
public class NameTag : Behaviour
{
    public SceneObject target = null!;
    public SceneObject content = null!;
    public float clearance = 0.8f;
    UiRect rect = null!;

    protected override void OnStart() => rect = Owner.Get<UiRect>()!;

    protected override void OnAfterFrame()
    {
        var cam = Engine.MainCamera;
        bool show = cam is not null && SceneObject.Exists(target) && target.ActiveInHierarchy;
        if (show)
        {
            Vector3 top = target.Position + Vector3.UnitY * (target.Placement.LossyScale.Y * 0.5f + clearance);
            Vector3 s = cam!.WorldToScreenPoint(top, Screen);
            show = s.Z > 0;
            if (show) rect.SetScreenPosition(new Vector2(s.X, s.Y), Screen);
        }
        if (content.ActiveSelf != show) content.SetActive(show);
    }
}
