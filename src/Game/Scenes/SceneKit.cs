using System.Numerics;
using GulpCity.Game.Art;
using GulpCity.Game.Cities;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Scenes;

/// <summary>Small verbs for building the 3D part of a scene, so a scene file reads as a list of what is in it.</summary>
public static class SceneKit
{
    public static SceneObject Group(Engine engine, string name, SceneObject? parent = null) => engine.CreateObject(name, parent);

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    /// <summary>An object drawn with a custom mesh.</summary>
    public static SceneObject AddMesh(Engine engine, string name, SceneObject? parent, MeshData mesh, Vector3 position, float yaw = 0, Vector3? scale = null)
    {
        var o = engine.CreateObject(name, parent);
        o.Placement.Position = position;
        o.Placement.Rotation = Yaw(yaw);
        if (scale is { } s) o.Placement.LocalScale = s;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMesh.Custom;
        r.CustomMesh = mesh;
        return o;
    }

    /// <summary>A building: a static box the size of its scale, tagged with its class.</summary>
    public static SceneObject AddBuilding(Engine engine, SceneObject parent, Piece p)
    {
        MeshData mesh = p.Kind switch
        {
            PieceKind.House => Buildings.House(p.Look, p.Variant),
            PieceKind.Flats => Buildings.Block(p.Look, p.Variant),
            _ => Buildings.Tower(p.Look, p.Variant),
        };
        string name = p.Kind switch { PieceKind.House => "House", PieceKind.Flats => "Flats", _ => "Tower" };
        var o = AddMesh(engine, name, parent, mesh, p.Position, p.Yaw, p.Size);
        o.Tag = p.Tag;
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>A piece of street furniture: a light body (or a static one) with a box collider.</summary>
    public static SceneObject AddProp(Engine engine, SceneObject parent, Piece p, bool moves)
    {
        var kind = (PropKind)p.Look;
        var o = AddMesh(engine, kind.ToString(), parent, Props.Mesh(kind, p.Variant), p.Position, p.Yaw);
        o.Tag = p.Tag;
        o.AddComponent<BoxCollider>().Size = p.Size;
        if (moves) AddBody(o, Props.Mass(kind));
        return o;
    }

    /// <summary>A parked car: a body a ball has to push until it is strong enough to swallow it.</summary>
    public static SceneObject AddCar(Engine engine, SceneObject parent, Piece p, bool moves)
    {
        var kind = (CarKind)p.Look;
        var o = AddMesh(engine, kind.ToString(), parent, Cars.Mesh(kind, p.Variant), p.Position, p.Yaw);
        o.Tag = p.Tag;
        o.AddComponent<BoxCollider>().Size = p.Size;
        if (moves) AddBody(o, kind == CarKind.Van ? 2.2f : 1.6f);
        return o;
    }

    public static RigidBody AddBody(SceneObject o, float mass)
    {
        var body = o.AddComponent<RigidBody>();
        body.Mass = mass;
        body.Friction = 0.6f;
        body.Drag = 0.5f;
        return body;
    }

    /// <summary>An invisible static wall.</summary>
    public static SceneObject AddWall(Engine engine, SceneObject parent, string name, Vector3 centre, Vector3 size)
    {
        var o = engine.CreateObject(name, parent);
        o.Placement.Position = centre;
        o.Placement.LocalScale = size;
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>A dynamic ball of diameter 1 that physics never turns; its behaviours steer it.</summary>
    public static RigidBody AddBallBody(SceneObject o, float mass = 1f)
    {
        var body = o.AddComponent<RigidBody>();
        body.Mass = mass;
        body.FreezeRotation = true;
        body.Continuous = true;
        body.Friction = 0.1f;
        o.AddComponent<SphereCollider>();
        return body;
    }
}
