using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Balls;

/// <summary>Flies to a drop point, drops two objects below itself, and removes itself.</summary>
public class PlaneScript : Behaviour
{
    public Placement target;
    public SceneObject player;
    public SceneObject Cam;
    public Rgba[] cols = [];
    public Material mat;
    public SceneObject jump;

    /// <summary>World units a second.</summary>
    const float Speed = 20f;

    protected override void OnStart()
    {
        // Five candidates as a rule; a shorter list draws from what it has.
        int candidates = Math.Min(5, cols?.Length ?? 0);
        if (candidates == 0 || mat is null) return;
        int k = Rng.Range(0, candidates);
        mat.Color = cols![k];
    }

    protected override void OnFrame()
    {
        if (target is null || target.Owner.IsRemoved) return;
        Vector3 goal = target.Position;
        Placement.Position = MoveTowards(Placement.Position, goal, Clock.DeltaTime * Speed);
        if (Vector3.Distance(Placement.Position, goal) < 1f)
        {
            Log.Debug("DROP");
            DropSmily();
        }
    }

    /// <summary>Puts the cargo just below the plane, shows it, and removes the plane shortly after.</summary>
    public void DropSmily()
    {
        Vector3 below = Placement.Position - new Vector3(0, 5, 0);
        if (SceneObject.Exists(Cam)) Cam.Position = below;
        if (SceneObject.Exists(player)) player.Position = below;
        if (SceneObject.Exists(player)) player.SetActive(true);
        if (SceneObject.Exists(Cam)) Cam.SetActive(true);
        if (SceneObject.Exists(jump)) jump.SetActive(false);
        Remove(Object, 0.4f);
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        Vector3 d = to - from;
        float length = d.Length();
        if (length <= maxStep || length < 1e-6f) return to;
        return from + d / length * maxStep;
    }
}
