namespace GulpCity.Platform.Physics;

/// <summary>Which other colliders a trigger reports entering and leaving.</summary>
public enum TriggerSees
{
    /// <summary>Colliders of bodies (dynamic or kinematic).</summary>
    Moving,
    /// <summary>Colliders without a body: walls, floors, buildings.</summary>
    Static,
    Everything,
}
