using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Presentation;

/// <summary>
/// Buildings inside this object's trigger volume are drawn with a see-through material and get their own back when
/// they leave. Each building's material is remembered for that building, so two inside at once each get their own.
/// </summary>
public class TansparentClass : Behaviour
{
    public Material Origionalmats;
    public Material changemats;
    public Material buildingMat;
    public SceneObject Player;
    public RaycastHit hit;
    public bool ishit;
    /// <summary>The material of the building that entered last.</summary>
    public Material currentMat;

    readonly Dictionary<SceneObject, Material> remembered = new(ReferenceEqualityComparer.Instance);
    readonly List<SceneObject> gone = new();

    static bool IsBuilding(string tag) => tag is "small_buildings" or "medium_building" or "large_buildings";

    protected override void OnTriggerEnter(Collider other)
    {
        var building = other.Owner;
        if (!IsBuilding(building.Tag)) return;
        var look = building.Get<MeshRenderer>();
        if (look is null) return;
        currentMat = look.Material;
        // A building already inside (through a second collider) keeps the look it came in with.
        if (!remembered.ContainsKey(building))
        {
            ForgetRemoved();
            remembered[building] = look.Material;
        }
        if (changemats is not null) look.Material = changemats;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var building = other.Owner;
        if (!IsBuilding(building.Tag)) return;
        var look = building.Get<MeshRenderer>();
        if (look is null) return;
        look.Material = remembered.Remove(building, out var own) ? own : currentMat;
    }

    /// <summary>Swallowed buildings leave without an exit; their entries go here.</summary>
    void ForgetRemoved()
    {
        foreach (var o in remembered.Keys)
            if (o.IsRemoved) gone.Add(o);
        foreach (var o in gone) remembered.Remove(o);
        gone.Clear();
    }
}
