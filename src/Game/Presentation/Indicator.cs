using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;

namespace GulpCity.Game.Presentation;

/// <summary>An arrow on the screen's rim pointing at an opponent that is off screen or behind the camera.</summary>
public class Indicator : Behaviour
{
    public SceneObject player;
    public UiRect arrow;
    public int margin = 100;
}
