using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Art;

/// <summary>The kinds of street furniture, each with its own look and size.</summary>
public enum PropKind { Hydrant, Cone, Bin, FlowerPot, Bench, LampPost, Mailbox, Tree }

/// <summary>
/// Meshes of the small things of the city, in real units, centred on the object's origin (so the object stands at
/// half its height). Built once and shared by every copy.
/// </summary>
public static class Props
{
    static readonly Lazy<MeshData> hydrant = new(BuildHydrant), cone = new(BuildCone), bin = new(BuildBin),
        bench = new(BuildBench), lamp = new(BuildLamp), mailbox = new(BuildMailbox), tree = new(BuildTree);
    static readonly Lazy<MeshData>[] pots = Palette.Flowers.Select(c => new Lazy<MeshData>(() => BuildPot(c))).ToArray();
    static readonly Lazy<MeshData>[] farLooks = Enum.GetValues<PropKind>().Select(k => new Lazy<MeshData>(() => BuildFar(k, 0))).ToArray();
    static readonly Lazy<MeshData>[] farPots = Enumerable.Range(0, Palette.Flowers.Length).Select(v => new Lazy<MeshData>(() => BuildFar(PropKind.FlowerPot, v))).ToArray();

    /// <summary>Width, height and depth of a prop's collider.</summary>
    public static Vector3 Size(PropKind kind) => kind switch
    {
        PropKind.Hydrant => new(0.5f, 0.8f, 0.5f),
        PropKind.Cone => new(0.5f, 0.75f, 0.5f),
        PropKind.Bin => new(0.6f, 0.9f, 0.6f),
        PropKind.FlowerPot => new(0.8f, 0.85f, 0.8f),
        PropKind.Bench => new(1.8f, 0.9f, 0.7f),
        PropKind.LampPost => new(0.4f, 3.6f, 0.4f),
        PropKind.Mailbox => new(0.6f, 1.2f, 0.5f),
        PropKind.Tree => new(1.6f, 4.4f, 1.6f),
        _ => Vector3.One,
    };

    /// <summary>
    /// How big a prop looks next to its bounding sphere, which sets the size its simple look holds to: a lamp post is
    /// a thin pole whose boxes pass for it until it is tall on screen; a bench is a flat slab; a tree's round blob
    /// passes for its lumpy crown.
    /// </summary>
    public static float LookScale(PropKind kind) => kind switch
    {
        PropKind.LampPost => 0.3f,
        PropKind.Bench => 0.6f,
        PropKind.Tree => 0.6f,
        _ => 1f,
    };

    public static float Mass(PropKind kind) => kind switch
    {
        PropKind.Bench or PropKind.Mailbox => 0.6f,
        PropKind.LampPost or PropKind.Tree => 0.8f,
        _ => 0.3f,
    };

    /// <summary>The mesh of a prop; <paramref name="variant"/> picks among colour variants where there are any.</summary>
    public static MeshData Mesh(PropKind kind, int variant = 0) => kind switch
    {
        PropKind.Hydrant => hydrant.Value,
        PropKind.Cone => cone.Value,
        PropKind.Bin => bin.Value,
        PropKind.FlowerPot => pots[Math.Abs(variant) % pots.Length].Value,
        PropKind.Bench => bench.Value,
        PropKind.LampPost => lamp.Value,
        PropKind.Mailbox => mailbox.Value,
        PropKind.Tree => tree.Value,
        _ => hydrant.Value,
    };

    /// <summary>
    /// The look of a prop a few pixels big: a box or two in its main colours, the same size. At that size it cannot be
    /// told from the full mesh, at a tenth of the triangles.
    /// </summary>
    public static MeshData Far(PropKind kind, int variant = 0) =>
        kind == PropKind.FlowerPot ? farPots[Math.Abs(variant) % farPots.Length].Value : farLooks[(int)kind].Value;

    static MeshData BuildFar(PropKind kind, int variant)
    {
        var b = new MeshBuilder();
        switch (kind)
        {
            case PropKind.Hydrant:
                b.Box(new(0, -0.05f, 0), new(0.36f, 0.7f, 0.36f), Palette.HydrantRed, 0, Rgba.Hex(0xF5F0E6));
                break;
            case PropKind.Cone:
                b.Box(new(0, -0.1f, 0), new(0.32f, 0.55f, 0.32f), Palette.ConeOrange, 0, Palette.White);
                break;
            case PropKind.Bin:
                b.Box(new(0, -0.02f, 0), new(0.52f, 0.86f, 0.52f), Palette.BinGreen, 0, Palette.BinGreen.Scaled(0.65f));
                break;
            case PropKind.FlowerPot:
                // The commonest thing in the city: one box, the plant's green round its flowers, is all a few pixels show.
                b.Box(new(0, -0.05f, 0), new(0.58f, 0.76f, 0.58f), Palette.Leaf, 0, Palette.Flowers[Math.Abs(variant) % Palette.Flowers.Length]);
                break;
            case PropKind.Bench:
                b.Box(new(0, -0.05f, 0), new(1.8f, 0.1f, 0.45f), Palette.Wood);
                b.Box(new(0, 0.25f, 0.3f), new(1.8f, 0.32f, 0.07f), Palette.Wood.Scaled(0.9f));
                break;
            case PropKind.LampPost:
                b.Box(new(0, -0.2f, 0), new(0.14f, 3.2f, 0.14f), Rgba.Hex(0x3B4250));
                b.Box(new(0, 1.42f, 0.45f), new(0.3f, 0.12f, 0.7f), Rgba.Hex(0x3B4250));
                break;
            case PropKind.Mailbox:
                b.Box(new(0, 0.25f, 0), new(0.56f, 0.7f, 0.46f), Palette.MailBlue);
                b.Box(new(0, -0.35f, 0), new(0.12f, 0.5f, 0.12f), Palette.Metal);
                break;
            default:
                // Round even when small: a box crown shows its corners long before the lumps of the full crown count.
                b.Box(new(0, -1.2f, 0), new(0.3f, 2.0f, 0.3f), Palette.TreeTrunk);
                b.Sphere(new(0, 0.8f, 0), 1.45f, Palette.TreeCrown, 5, 3);
                break;
        }
        return b.Build("far " + kind);
    }

    static MeshData BuildHydrant()
    {
        var b = new MeshBuilder();
        Rgba red = Palette.HydrantRed, dark = red.Scaled(0.7f), cap = Rgba.Hex(0xF5F0E6);
        b.Cylinder(new(0, -0.4f, 0), Vector3.UnitY, 0.1f, 0.24f, dark, 8);
        b.Cylinder(new(0, -0.3f, 0), Vector3.UnitY, 0.5f, 0.17f, red, 8);
        b.Frustum(new(0, 0.2f, 0), Vector3.UnitY, 0.1f, 0.2f, 0.2f, cap, 8);
        b.Sphere(new(0, 0.3f, 0), 0.15f, cap, 8, 4);
        b.Cylinder(new(-0.25f, 0.02f, 0), Vector3.UnitX, 0.5f, 0.07f, cap, 6);
        b.Cylinder(new(0, 0.02f, 0.08f), Vector3.UnitZ, 0.17f, 0.09f, dark, 6);
        return b.Build("hydrant");
    }

    static MeshData BuildCone()
    {
        var b = new MeshBuilder();
        b.Box(new(0, -0.35f, 0), new(0.5f, 0.05f, 0.5f), Palette.ConeOrange.Scaled(0.8f));
        b.Frustum(new(0, -0.325f, 0), Vector3.UnitY, 0.2f, 0.2f, 0.15f, Palette.ConeOrange, 8);
        b.Frustum(new(0, -0.125f, 0), Vector3.UnitY, 0.14f, 0.15f, 0.115f, Palette.White, 8);
        b.Cone(new(0, 0.015f, 0), Vector3.UnitY, 0.36f, 0.115f, Palette.ConeOrange, 8);
        return b.Build("cone");
    }

    static MeshData BuildBin()
    {
        var b = new MeshBuilder();
        b.Frustum(new(0, -0.45f, 0), Vector3.UnitY, 0.75f, 0.25f, 0.29f, Palette.BinGreen, 10);
        b.Frustum(new(0, 0.3f, 0), Vector3.UnitY, 0.12f, 0.3f, 0.27f, Palette.BinGreen.Scaled(0.65f), 10);
        b.Box(new(0, 0.44f, 0), new(0.22f, 0.04f, 0.06f), Palette.Metal);
        b.Box(new(0, -0.05f, 0.26f), new(0.2f, 0.2f, 0.02f), Palette.White);
        return b.Build("bin");
    }

    static MeshData BuildPot(Rgba flower)
    {
        var b = new MeshBuilder();
        b.Frustum(new(0, -0.425f, 0), Vector3.UnitY, 0.42f, 0.26f, 0.36f, Palette.PotTerracotta, 8);
        b.Sphere(new(0, 0.1f, 0), 0.34f, Palette.Leaf, 8, 5, new Vector3(1, 0.75f, 1));
        // Blossoms: little cubes read as flowers at any distance the camera gets to.
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5;
            b.Box(new(MathF.Cos(a) * 0.2f, 0.28f - (i % 2) * 0.05f, MathF.Sin(a) * 0.2f), new Vector3(0.15f), flower, a * 57.3f);
        }
        b.Box(new(0, 0.36f, 0), new Vector3(0.15f), Palette.Flowers[1], 45);
        return b.Build("flower pot");
    }

    static MeshData BuildBench()
    {
        var b = new MeshBuilder();
        Rgba wood = Palette.Wood, metal = Palette.Metal;
        for (int i = 0; i < 3; i++) b.Box(new(0, -0.05f, -0.22f + i * 0.16f), new(1.8f, 0.07f, 0.13f), wood);
        for (int i = 0; i < 2; i++) b.Box(new(0, 0.18f + i * 0.17f, 0.3f), new(1.8f, 0.12f, 0.06f), wood.Scaled(0.9f));
        foreach (float x in new[] { -0.75f, 0.75f })
        {
            b.Box(new(x, -0.27f, 0f), new(0.08f, 0.36f, 0.6f), metal);
            b.Box(new(x, 0.15f, 0.3f), new(0.08f, 0.5f, 0.07f), metal);
        }
        return b.Build("bench");
    }

    static MeshData BuildLamp()
    {
        var b = new MeshBuilder();
        Rgba metal = Rgba.Hex(0x3B4250);
        b.Cylinder(new(0, -1.8f, 0), Vector3.UnitY, 0.3f, 0.16f, metal, 8);
        b.Cylinder(new(0, -1.5f, 0), Vector3.UnitY, 3.0f, 0.07f, metal, 6);
        b.Box(new(0, 1.5f, 0.3f), new(0.08f, 0.08f, 0.7f), metal);
        b.Box(new(0, 1.42f, 0.62f), new(0.3f, 0.1f, 0.4f), metal);
        b.Box(new(0, 1.34f, 0.62f), new(0.24f, 0.06f, 0.32f), Palette.LampGlow);
        b.Sphere(new(0, 1.62f, 0), 0.09f, metal, 6, 3);
        return b.Build("lamp post");
    }

    static MeshData BuildMailbox()
    {
        var b = new MeshBuilder();
        b.Box(new(0, -0.35f, 0), new(0.12f, 0.5f, 0.12f), Palette.Metal);
        b.Box(new(0, 0.2f, 0), new(0.56f, 0.6f, 0.46f), Palette.MailBlue);
        b.Cylinder(new(-0.28f, 0.5f, 0), Vector3.UnitX, 0.56f, 0.23f, Palette.MailBlue, 10);
        b.Box(new(0, 0.32f, 0.235f), new(0.3f, 0.05f, 0.02f), Palette.Dark);
        b.Box(new(0, 0.05f, 0.235f), new(0.3f, 0.12f, 0.02f), Palette.White);
        return b.Build("mailbox");
    }

    static MeshData BuildTree()
    {
        var b = new MeshBuilder();
        b.Frustum(new(0, -2.2f, 0), Vector3.UnitY, 2.0f, 0.22f, 0.15f, Palette.TreeTrunk, 6);
        b.Sphere(new(0, 0.55f, 0), 1.3f, Palette.TreeCrown, 9, 6);
        b.Sphere(new(0.35f, 1.35f, 0.2f), 0.85f, Palette.TreeCrownLight, 8, 5);
        b.Sphere(new(-0.5f, 0.9f, -0.3f), 0.75f, Palette.TreeCrown.Scaled(0.9f), 7, 4);
        return b.Build("tree");
    }
}
