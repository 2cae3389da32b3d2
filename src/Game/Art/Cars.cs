/*
 * Supplies each kind of car in two levels of detail: Mesh returns the full model and Far a version
 * of a few boxes. Both choose by kind and variant in the same way, so a car keeps its colours when
 * the detail changes. Meshes are built on first use and then shared. The builders measure upward
 * from the underside at minus half the height, which puts the middle of the car at the origin.
 */
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Art;

/// <summary>
/// Size, Mesh and Far treat any kind they don't name as a sedan; for Size that includes the taxi.
/// </summary>
public enum CarKind { Sedan, Taxi, Van }

/// <summary>Cars made of boxes and wheels, nose toward +z, centred on the object's origin.</summary>
public static class Cars
{
    /// <summary>
    /// One sedan per palette colour. The variant wraps by the array length after Abs, so -1 and 1
    /// give the same car.
    /// </summary>
    static readonly Lazy<MeshData>[] sedans = Palette.CarBodies.Select(c => new Lazy<MeshData>(() => BuildSedan(c, false))).ToArray();
    static readonly Lazy<MeshData> taxi = new(() => BuildSedan(Rgba.Hex(0xFFC928), true));
    /// <summary>
    /// Keep the order and colours in step with farVans, or a van would change colour with distance.
    /// </summary>
    static readonly Lazy<MeshData>[] vans = [new(() => BuildVan(Rgba.Hex(0xF2F2F2), Rgba.Hex(0x2F6FD6))), new(() => BuildVan(Rgba.Hex(0x3FA3E0), Rgba.Hex(0xFFFFFF)))];

    static readonly Lazy<MeshData>[] farSedans = Palette.CarBodies.Select(c => new Lazy<MeshData>(() => BuildFar(c, null))).ToArray();
    static readonly Lazy<MeshData> farTaxi = new(() => BuildFar(Rgba.Hex(0xFFC928), null));
    static readonly Lazy<MeshData>[] farVans = [new(() => BuildFar(Rgba.Hex(0xF2F2F2), Rgba.Hex(0x2F6FD6))), new(() => BuildFar(Rgba.Hex(0x3FA3E0), Rgba.Hex(0xFFFFFF)))];

    public static int SedanColours => sedans.Length;

    /// <summary>The look of a car a few pixels big: body, cabin and wheels as three boxes.</summary>
    public static MeshData Far(CarKind kind, int variant) => kind switch
    {
        CarKind.Taxi => farTaxi.Value,
        CarKind.Van => farVans[Math.Abs(variant) % farVans.Length].Value,
        _ => farSedans[Math.Abs(variant) % farSedans.Length].Value,
    };

    /// <summary>
    /// How big a car looks next to its bounding sphere for its detail: a long low box, whose two-box simple look passes
    /// for it until wheels and lights are a couple of pixels big.
    /// </summary>
    public const float LookScale = 0.6f;

    /// <summary>A van when it has a stripe.</summary>
    static MeshData BuildFar(Rgba body, Rgba? stripe)
    {
        bool van = stripe is not null;
        var b = new MeshBuilder();
        // Taking the size from the shared method keeps the simple shape as big as the detailed
        // one.
        Vector3 size = van ? Size(CarKind.Van) : Size(CarKind.Sedan);
        float bottom = -size.Y / 2;
        // One dark box stands in for all four wheels. The body starts 0.2 above the underside and
        // hides the upper part, so only a low strip shows.
        b.Box(new(0, bottom + 0.22f, 0), new(size.X - 0.1f, 0.44f, size.Z - 0.5f), Palette.Tyre);
        if (van)
        {
            b.Box(new(0, bottom + 0.2f + (size.Y - 0.2f) / 2, 0), new(size.X, size.Y - 0.2f, size.Z), body);
            b.Box(new(0, bottom + 0.9f, 0), new(size.X + 0.02f, 0.22f, size.Z - 1.0f), stripe!.Value);
            return b.Build("far van");
        }
        float lowerTop = bottom + 0.85f;
        b.Box(new(0, (bottom + 0.2f + lowerTop) / 2, 0), new(size.X, lowerTop - bottom - 0.2f, size.Z), body);
        // The whole cabin box has the glass colour, which saves the separate window quads. It
        // fills the space from 0.125 to 0.725, above the lower body.
        b.Box(new(0, (lowerTop + size.Y / 2) / 2, -0.25f), new(size.X - 0.2f, size.Y / 2 - lowerTop, 2.1f), Palette.Glass, 0, body.Scaled(0.95f));
        return b.Build("far car");
    }

    /// <summary>
    /// BuildSedan and BuildVan repeat these numbers as constants, so a change here must be made
    /// there too. The taxi's roof sign isn't counted.
    /// </summary>
    public static Vector3 Size(CarKind kind) => kind == CarKind.Van ? new(2.1f, 2.1f, 4.6f) : new(1.9f, 1.45f, 4.1f);

    public static MeshData Mesh(CarKind kind, int variant) => kind switch
    {
        CarKind.Taxi => taxi.Value,
        CarKind.Van => vans[Math.Abs(variant) % vans.Length].Value,
        _ => sedans[Math.Abs(variant) % sedans.Length].Value,
    };

    static void Wheels(MeshBuilder b, float halfWidth, float y, float axleZ, float radius)
    {
        foreach (float z in new[] { -axleZ, axleZ })
            foreach (float side in new[] { -1f, 1f })
            {
                // The cylinder runs 0.28 along +x from this point, so the start differs by side to
                // leave 0.02 showing outside the body: -0.97 to -0.69 and 0.69 to 0.97 on a sedan.
                float x0 = side < 0 ? -halfWidth - 0.02f : halfWidth - 0.26f;
                b.Cylinder(new(x0, y, z), Vector3.UnitX, 0.28f, radius, Palette.Tyre, 8, Rgba.Hex(0xB0B6BF));
            }
    }

    static MeshData BuildSedan(Rgba body, bool isTaxi)
    {
        var b = new MeshBuilder();
        const float w = 1.9f, h = 1.45f, l = 4.1f;
        float bottom = -h / 2, lowerTop = bottom + 0.85f;
        // The wheel centre is one radius above the underside, so the tyres just touch the ground.
        // The body, which starts at 0.2, covers their upper part.
        Wheels(b, w / 2, bottom + 0.34f, 1.3f, 0.34f);
        b.Box(new(0, (bottom + 0.2f + lowerTop) / 2, 0), new(w, lowerTop - bottom - 0.2f, l), body);
        // Cabin, a little narrower and set back.
        float cabTop = h / 2;
        b.Box(new(0, (lowerTop + cabTop) / 2, -0.25f), new(w - 0.2f, cabTop - lowerTop, 2.1f), body.Scaled(0.95f));
        Rgba glass = Palette.Glass;
        // The glass is 0.14 shorter than the cabin and sits slightly high: 0.215 to 0.675 within a
        // cabin from 0.125 to 0.725.
        float cy = (lowerTop + cabTop) / 2 + 0.02f, ch = cabTop - lowerTop - 0.14f;
        // The cabin ends at z = 0.8 and -1.3, so both panes lie 0.01 outside it and don't flicker
        // against the paint.
        b.Quad(new(-0.8f, cy - ch / 2, 0.81f), new(0.8f, cy - ch / 2, 0.81f), new(0.8f, cy + ch / 2, 0.81f), new(-0.8f, cy + ch / 2, 0.81f), Vector3.UnitZ, glass);
        b.Quad(new(-0.8f, cy - ch / 2, -1.31f), new(-0.8f, cy + ch / 2, -1.31f), new(0.8f, cy + ch / 2, -1.31f), new(0.8f, cy - ch / 2, -1.31f), -Vector3.UnitZ, glass);
        foreach (float side in new[] { -1f, 1f })
        {
            // The cabin is 0.85 wide on each side of the middle, which makes this 0.86, again 0.01
            // clear.
            float x = side * (w / 2 - 0.09f);
            b.Quad(new(x, cy - ch / 2, -1.2f), new(x, cy - ch / 2, 0.7f), new(x, cy + ch / 2, 0.7f), new(x, cy + ch / 2, -1.2f), new(side, 0, 0), glass);
            // Head and tail lights.
            b.Box(new(side * 0.65f, lowerTop - 0.2f, l / 2), new(0.35f, 0.16f, 0.04f), Rgba.Hex(0xFFF6C8));
            // Lamps are centred on the end faces, so half of their 0.04 depth shows. Red goes to
            // -z because the nose is at +z.
            b.Box(new(side * 0.65f, lowerTop - 0.2f, -l / 2), new(0.35f, 0.16f, 0.04f), Rgba.Hex(0xD62828));
        }
        b.Box(new(0, bottom + 0.3f, l / 2 + 0.03f), new(w - 0.1f, 0.16f, 0.08f), Rgba.Hex(0x5A606B));
        b.Box(new(0, bottom + 0.3f, -l / 2 - 0.03f), new(w - 0.1f, 0.16f, 0.08f), Rgba.Hex(0x5A606B));
        if (isTaxi)
        {
            // The sign stands on the cabin roof, from 0.725 to 0.925.
            b.Box(new(0, cabTop + 0.1f, -0.3f), new(0.7f, 0.2f, 0.35f), Palette.White);
            for (int i = 0; i < 6; i++)
                b.Box(new(-0.75f + i * 0.3f, lowerTop - 0.05f, 0), new(0.15f, 0.1f, 1.6f), i % 2 == 0 ? Palette.Dark : body);
        }
        return b.Build(isTaxi ? "taxi" : "sedan");
    }

    static MeshData BuildVan(Rgba body, Rgba stripe)
    {
        var b = new MeshBuilder();
        const float w = 2.1f, h = 2.1f, l = 4.6f;
        float bottom = -h / 2;
        Wheels(b, w / 2, bottom + 0.36f, 1.5f, 0.36f);
        // A single box from 0.2 above the underside to the full height; the windows are only laid
        // onto it.
        b.Box(new(0, bottom + 0.2f + (h - 0.2f) / 2, 0), new(w, h - 0.2f, l), body);
        // The stripe is 0.01 prouder than the body on each side and stops 0.5 short of both ends,
        // so it shows on the flanks only.
        b.Box(new(0, bottom + 0.9f, 0), new(w + 0.02f, 0.22f, l - 1.0f), stripe);
        Rgba glass = Palette.Glass;
        b.Quad(new(-0.9f, 0.1f, l / 2 + 0.01f), new(0.9f, 0.1f, l / 2 + 0.01f), new(0.9f, 0.85f, l / 2 + 0.01f), new(-0.9f, 0.85f, l / 2 + 0.01f), Vector3.UnitZ, glass);
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (w / 2 + 0.01f);
            // The side window lies near the front, from 1.3 to 2.2 with the nose at 2.3, leaving
            // the cargo part closed.
            b.Quad(new(x, 0.15f, 1.3f), new(x, 0.15f, 2.2f), new(x, 0.85f, 2.2f), new(x, 0.85f, 1.3f), new(side, 0, 0), glass);
            b.Box(new(side * 0.75f, bottom + 0.6f, l / 2), new(0.3f, 0.18f, 0.04f), Rgba.Hex(0xFFF6C8));
            b.Box(new(side * 0.75f, bottom + 0.6f, -l / 2), new(0.3f, 0.18f, 0.04f), Rgba.Hex(0xD62828));
        }
        return b.Build("van");
    }
}
