/*
 * Holds one lazily built mesh per thing, or twelve for people, behind read-only properties. The
 * first read runs the matching Build method, and later reads return the same mesh. Parts that turn
 * on their own, such as rotors and blades, are separate meshes round their own pivots, so the
 * caller places and spins them. The radar's disc, sweep and marker lie flat in the xz plane, while
 * the pointer stands in the xy plane facing +z.
 */
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Art;

/// <summary>
/// Meshes of the things that move about the city (people, a plane and its cargo, a drone, birds, a beach ball,
/// windmills, a landmark balloon) and of the radar's pieces. Built once, shared by every copy.
/// </summary>
public static class CityLifeArt
{
    /// <summary>
    /// BuildPerson takes only the half height from this; its body measures are fixed numbers that
    /// add up to 1.8. Changing this value alone would shift the figure, not resize it.
    /// </summary>
    public const float PersonHeight = 1.8f;

    static readonly Rgba[] shirts = [Rgba.Hex(0xE8384F), Rgba.Hex(0x3D7BFF), Rgba.Hex(0xFFC83D), Rgba.Hex(0x2DBE60), Rgba.Hex(0xFF8C42), Rgba.Hex(0xB45CFF)];
    static readonly Rgba[] trousers = [Rgba.Hex(0x2A3B5C), Rgba.Hex(0x3C3F45), Rgba.Hex(0x6B4A2E)];
    static readonly Rgba[] skins = [Rgba.Hex(0xF2C6A0), Rgba.Hex(0xC68E5E), Rgba.Hex(0x8D5A3B)];

    /// <summary>
    /// The lookup takes the remainder twice so that negative variants work too: -1 gives 11.
    /// </summary>
    static readonly Lazy<MeshData>[] people = Enumerable.Range(0, 12).Select(i => new Lazy<MeshData>(() => BuildPerson(i))).ToArray();
    static readonly Lazy<MeshData> plane = new(BuildPlane), crate = new(BuildCrate), balloons = new(BuildBalloons), drone = new(BuildDrone),
        rotor = new(BuildRotor), bird = new(BuildBird), beachBall = new(BuildBeachBall), windmill = new(BuildWindmill),
        blades = new(BuildBlades), landmark = new(BuildLandmark), marker = new(BuildMarker), disc = new(BuildDisc),
        sweep = new(BuildSweep), pointer = new(BuildPointer);

    /// <summary>A person about 1.8 units tall, centred on the object's origin, facing +z.</summary>
    public static MeshData Person(int variant) => people[(variant % people.Length + people.Length) % people.Length].Value;
    /// <summary>A small plane facing +z; its body is white, so its material's colour is its paint.</summary>
    public static MeshData Plane => plane.Value;
    public static MeshData Crate => crate.Value;
    /// <summary>
    /// The strings start at (0, 0.8, 0). Drawn at the crate's origin, they come out of the bow on
    /// its lid.
    /// </summary>
    public static MeshData Balloons => balloons.Value;
    /// <summary>A drone body; its four rotors are separate meshes that spin.</summary>
    public static MeshData Drone => drone.Value;
    /// <summary>
    /// Lies flat round its own centre, so spinning it about y turns the blade in place.
    /// </summary>
    public static MeshData Rotor => rotor.Value;
    public static MeshData Bird => bird.Value;
    /// <summary>A beach ball of diameter 1.</summary>
    public static MeshData BeachBall => beachBall.Value;
    /// <summary>A windmill tower; its blades turn about +z at the top (<see cref="WindmillHub"/>).</summary>
    public static MeshData Windmill => windmill.Value;
    /// <summary>
    /// The blades lie in the xy plane round their own origin, which belongs at the hub.
    /// </summary>
    public static MeshData Blades => blades.Value;
    /// <summary>
    /// This point is on the surface of the red cap, which has narrowed to radius 0.45 at height
    /// 4.6. It is on the side away from the door, and the blades, 2.8 long, stay about 1.8 above
    /// the base.
    /// </summary>
    public static readonly Vector3 WindmillHub = new(0, 4.6f, -0.45f);
    public static MeshData Landmark => landmark.Value;
    /// <summary>A radar marker: a flat white dot, tinted by its material.</summary>
    public static MeshData Marker => marker.Value;
    /// <summary>
    /// Radius 0.5, so the object's scale is the diameter of the radar.
    /// </summary>
    public static MeshData MapDisc => disc.Value;
    public static MeshData Sweep => sweep.Value;
    /// <summary>The balloon's mark: a flat round badge with the balloon on it and a tip pointing up (+y), its face toward +z.</summary>
    public static MeshData Pointer => pointer.Value;

    /// <summary>
    /// Stacks boxes and a head from the feet at -0.9 upward. Variants differ in colours and hat
    /// only, so the outline is otherwise the same.
    /// </summary>
    static MeshData BuildPerson(int i)
    {
        var b = new MeshBuilder();
        // The divisions make the three colours change at different rates, so they don't move in
        // step. Variant 7 gets shirt 1, trousers 0 and skin 2.
        Rgba shirt = shirts[i % shirts.Length], legs = trousers[i / 2 % trousers.Length], skin = skins[i / 3 % skins.Length];
        float h = PersonHeight / 2;
        b.Box(new Vector3(-0.1f, -h + 0.42f, 0), new Vector3(0.15f, 0.84f, 0.2f), legs);
        b.Box(new Vector3(0.1f, -h + 0.42f, 0), new Vector3(0.15f, 0.84f, 0.2f), legs);
        // The torso starts at 0.83 above the feet and the legs end at 0.84; the small overlap
        // leaves no slit between them.
        b.Box(new Vector3(0, -h + 1.16f, 0), new Vector3(0.44f, 0.66f, 0.26f), shirt);
        b.Box(new Vector3(-0.28f, -h + 1.14f, 0), new Vector3(0.11f, 0.58f, 0.14f), shirt);
        b.Box(new Vector3(0.28f, -h + 1.14f, 0), new Vector3(0.11f, 0.58f, 0.14f), shirt);
        b.Sphere(new Vector3(0, -h + 1.64f, 0), 0.16f, skin, 8, 6);
        // Variants 1, 5 and 9 wear a flat hat in the colour of their trousers.
        if (i % 4 == 1) b.Box(new Vector3(0, -h + 1.8f, 0), new Vector3(0.36f, 0.08f, 0.36f), legs);
        return b.Build("person " + i);
    }

    static MeshData BuildPlane()
    {
        var b = new MeshBuilder();
        Rgba white = Rgba.White, glass = Palette.Glass, dark = Palette.Dark;
        // The body widens from the tail at z = -4 to radius 0.85 at z = 3.5, where the nose cone
        // starts with the same radius, so the two join without a step.
        b.Frustum(new Vector3(0, 0, -4f), Vector3.UnitZ, 7.5f, 0.45f, 0.85f, white, 12, white);
        b.Cone(new Vector3(0, 0, 3.5f), Vector3.UnitZ, 1.4f, 0.85f, white, 12);
        b.Box(new Vector3(0, 0.45f, 2.3f), new Vector3(1.0f, 0.5f, 1.1f), glass);
        b.Box(new Vector3(0, -0.1f, 0.6f), new Vector3(11f, 0.18f, 1.8f), white);
        b.Box(new Vector3(0, 0.1f, -3.5f), new Vector3(4f, 0.14f, 0.9f), white);
        b.Box(new Vector3(0, 0.9f, -3.6f), new Vector3(0.14f, 1.6f, 1.0f), white);
        // This hub starts just inside the tip of the nose cone, which ends at 4.9, and carries the
        // propeller bar in front of it.
        b.Cylinder(new Vector3(0, 0, 4.85f), Vector3.UnitZ, 0.1f, 0.2f, dark, 8, dark);
        b.Box(new Vector3(0, 0, 4.96f), new Vector3(2.6f, 0.2f, 0.06f), dark);
        return b.Build("plane");
    }

    static MeshData BuildCrate()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(1.3f, 1.3f, 1.3f), Rgba.Hex(0xFF4F9A));
        // Each ribbon is 0.02 prouder than the box on the faces it wraps. The two cross on the lid
        // at equal height, which doesn't show because they share a colour.
        b.Box(Vector3.Zero, new Vector3(1.34f, 1.34f, 0.26f), Palette.Accent);
        b.Box(Vector3.Zero, new Vector3(0.26f, 1.34f, 1.34f), Palette.Accent);
        b.Sphere(new Vector3(0, 0.75f, 0), 0.22f, Palette.Accent, 8, 6, new Vector3(1.6f, 0.6f, 1));
        return b.Build("crate");
    }

    static MeshData BuildBalloons()
    {
        var b = new MeshBuilder();
        Rgba[] colours = [Rgba.Hex(0xFF4F9A), Rgba.Hex(0x3D8BFF), Rgba.Hex(0xFFD23F)];
        Vector3[] at = [new(-0.6f, 3.2f, 0), new(0.6f, 3.4f, 0.2f), new(0, 4.2f, -0.3f)];
        for (int k = 0; k < 3; k++)
        {
            b.Sphere(at[k], 0.7f, colours[k], 10, 8, new Vector3(1, 1.2f, 1));
            // The vector from the common knot at height 0.8 to the balloon's centre. The first one
            // is (-0.6, 2.4, 0), about 2.47 long, and its string ends hidden inside the balloon.
            Vector3 d = at[k] - new Vector3(0, 0.8f, 0);
            b.Cylinder(at[k] - d, Vector3.Normalize(d), d.Length(), 0.03f, Palette.White, 4);
        }
        return b.Build("balloons");
    }

    static MeshData BuildDrone()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(0.9f, 0.3f, 0.9f), Palette.Dark, 0, Palette.AccentRed);
        // Two crossed bars make the four arms, with tips about 0.78 out along both x and z, where
        // the rotors fit.
        b.Box(Vector3.Zero, new Vector3(2.2f, 0.1f, 0.14f), Palette.Metal, 45);
        b.Box(Vector3.Zero, new Vector3(2.2f, 0.1f, 0.14f), Palette.Metal, -45);
        b.Sphere(new Vector3(0, -0.2f, 0.35f), 0.12f, Palette.Glass, 8, 6);
        return b.Build("drone");
    }

    static MeshData BuildRotor()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(1.0f, 0.03f, 0.1f), Palette.White);
        b.Cylinder(new Vector3(0, -0.1f, 0), Vector3.UnitY, 0.12f, 0.05f, Palette.Dark, 6);
        return b.Build("rotor");
    }

    static MeshData BuildBird()
    {
        var b = new MeshBuilder();
        b.Sphere(Vector3.Zero, 0.5f, Palette.White, 8, 6, new Vector3(0.6f, 0.5f, 1.4f));
        // The wings reach in to x = 0.2 while the body is 0.3 wide on each side, so their roots
        // are buried in it.
        b.Box(new Vector3(-0.9f, 0.12f, 0), new Vector3(1.4f, 0.06f, 0.55f), Palette.White, 0, Rgba.Hex(0xD9DDE3));
        b.Box(new Vector3(0.9f, 0.12f, 0), new Vector3(1.4f, 0.06f, 0.55f), Palette.White, 0, Rgba.Hex(0xD9DDE3));
        // The beak starts at 0.65, just inside the body's tip at 0.7, which avoids a gap.
        b.Cone(new Vector3(0, 0, 0.65f), Vector3.UnitZ, 0.3f, 0.1f, Palette.Accent, 6);
        return b.Build("bird");
    }

    static MeshData BuildBeachBall()
    {
        Rgba[] segments = [Rgba.Hex(0xE8384F), Palette.White, Rgba.Hex(0x3D7BFF), Palette.White, Rgba.Hex(0xFFD23F), Palette.White];
        var b = new MeshBuilder();
        // Segments run from pole to pole round the ball's side (x) axis, so its swing shows.
        b.PatternSphere((u, v, d) =>
        {
            // White caps cover the two ends of the axis, where the six segments would run together
            // in a point.
            if (MathF.Abs(d.X) > 0.92f) return Palette.White;
            // Turns the angle round the x axis into 0 to 1. Straight up (Y = 1) gives 0.75 and so
            // segment 4; an angle of exactly 1 is wrapped to segment 0 by the remainder.
            float a = MathF.Atan2(d.Y, d.Z) / MathF.Tau + 0.5f;
            return segments[(int)(a * segments.Length) % segments.Length];
        }, 24, 16);
        return b.Build("beach ball");
    }

    /// <summary>
    /// The origin is at the foot, not the middle, so the windmill stands on the ground at its own
    /// position. The tower ends at 4.4 and the cap at 5.2.
    /// </summary>
    static MeshData BuildWindmill()
    {
        var b = new MeshBuilder();
        b.Frustum(Vector3.Zero, Vector3.UnitY, 4.4f, 0.9f, 0.45f, Palette.White, 10, Palette.AccentRed);
        b.Cone(new Vector3(0, 4.4f, 0), Vector3.UnitY, 0.8f, 0.6f, Palette.AccentRed, 10);
        b.Box(new Vector3(0, 0.6f, 0.8f), new Vector3(0.5f, 1.0f, 0.1f), Palette.Door);
        return b.Build("windmill");
    }

    static MeshData BuildBlades()
    {
        var b = new MeshBuilder();
        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.PI / 2;
            Vector3 d = new(MathF.Cos(a), MathF.Sin(a), 0);
            // The blade's direction turned by a quarter turn, which gives its width.
            Vector3 side = new(-d.Y, d.X, 0);
            // The blade is offset to one side, from -0.05 to 0.3 at the root and to 0.45 at the
            // tip. It widens outward, and all four lean the same way round.
            Vector3 p0 = d * 0.3f, p1 = d * 2.8f;
            // Both faces, so the turning blades never vanish edge-on to the light.
            b.Quad(p0 - side * 0.05f, p1 - side * 0.05f, p1 + side * 0.45f, p0 + side * 0.3f, -Vector3.UnitZ, Palette.White);
            b.Quad(p0 - side * 0.05f, p0 + side * 0.3f, p1 + side * 0.45f, p1 - side * 0.05f, Vector3.UnitZ, Palette.White);
        }
        b.Sphere(Vector3.Zero, 0.25f, Palette.Dark, 8, 6);
        return b.Build("blades");
    }

    static MeshData BuildLandmark()
    {
        Rgba red = Rgba.Hex(0xE8384F), cream = Rgba.Hex(0xFFF3D6);
        var b = new MeshBuilder();
        // An envelope of radius 0.5 (the object scales it up) with the basket hanging under it.
        b.PatternSphere((u, v, d) => (int)(u * 12) % 2 == 0 ? red : cream, 24, 16);
        b.Box(new Vector3(0, -0.72f, 0), new Vector3(0.16f, 0.12f, 0.16f), Palette.Wood);
        // The rope runs from the top of the basket at -0.66 up to -0.44, ending inside the
        // envelope, whose bottom is at -0.5.
        b.Cylinder(new Vector3(0, -0.66f, 0), Vector3.UnitY, 0.22f, 0.012f, Palette.Dark, 4);
        return b.Build("landmark balloon");
    }

    static MeshData BuildMarker()
    {
        var b = new MeshBuilder();
        // A sphere pressed to 0.3 of its height; being round in the xz plane, it looks the same at
        // any heading.
        b.Sphere(Vector3.Zero, 0.5f, Rgba.White, 12, 6, new Vector3(1, 0.3f, 1));
        return b.Build("radar marker");
    }

    static MeshData BuildDisc()
    {
        var b = new MeshBuilder();
        // Both ends of a wedge come from k, so the last wedge ends at a full turn and closes the
        // circle.
        const int n = 48;
        Rgba ground = Rgba.Hex(0x173B2C), ring = Rgba.Hex(0x2F7A55), edge = Rgba.Hex(0x9BE3BF);
        for (int k = 0; k < n; k++)
        {
            float a0 = k * MathF.Tau / n, a1 = (k + 1) * MathF.Tau / n;
            Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            // An inner radius of 0 shrinks the quad to a triangle at the centre. The ground stops
            // at 0.47, where the edge ring begins.
            Ring(b, d0, d1, 0f, 0.47f, 0, ground);
            Ring(b, d0, d1, 0.47f, 0.5f, 0.001f, edge);
            Ring(b, d0, d1, 0.23f, 0.24f, 0.001f, ring);
            Ring(b, d0, d1, 0.35f, 0.36f, 0.001f, ring);
        }
        // The cross lines sit at 0.002, above the rings at 0.001 and the ground at 0, so no two
        // layers share a height and flicker.
        b.Quad(new(-0.5f, 0.002f, -0.004f), new(-0.5f, 0.002f, 0.004f), new(0.5f, 0.002f, 0.004f), new(0.5f, 0.002f, -0.004f), Vector3.UnitY, ring);
        b.Quad(new(-0.004f, 0.002f, -0.5f), new(-0.004f, 0.002f, 0.5f), new(0.004f, 0.002f, 0.5f), new(0.004f, 0.002f, -0.5f), Vector3.UnitY, ring);
        return b.Build("radar disc");
    }

    /// <summary>
    /// Draws one wedge's share of a ring between radii r0 and r1, so callers go round the circle.
    /// The directions d0 and d1 must be unit vectors in the xz plane, or the radii would be off.
    /// </summary>
    static void Ring(MeshBuilder b, Vector3 d0, Vector3 d1, float r0, float r1, float y, Rgba c)
    {
        Vector3 up = new(0, y, 0);
        b.Quad(d0 * r0 + up, d1 * r0 + up, d1 * r1 + up, d0 * r1 + up, Vector3.UnitY, c);
    }

    static MeshData BuildSweep()
    {
        var b = new MeshBuilder();
        // Ten wedges of 0.06 radians make a tail of 0.6, about 34 degrees.
        const int n = 10;
        for (int k = 0; k < n; k++)
        {
            // A wedge that fades behind its leading edge.
            float a0 = -k * 0.06f, a1 = -(k + 1) * 0.06f;
            // Falls from 1 at the leading edge to 0.1 in the last wedge.
            float shade = 1f - k / (float)n;
            // The added constants are the disc's ground colour as fractions (0x17 is 0.09), so the
            // tail fades into the ground and not into black. Change the two together.
            Rgba c = new(0.45f * shade + 0.09f, 0.95f * shade + 0.23f, 0.7f * shade + 0.17f);
            // Angle 0 points along +z and the tail bends toward -x, so the sweep must be turned
            // from +z toward +x for the tail to trail.
            Vector3 d0 = new(MathF.Sin(a0), 0, MathF.Cos(a0)), d1 = new(MathF.Sin(a1), 0, MathF.Cos(a1));
            // The tip stops at 0.47, the inner side of the disc's edge ring.
            b.Quad(Vector3.Zero, d0 * 0.47f, d1 * 0.47f, Vector3.Zero, Vector3.UnitY, c);
        }
        return b.Build("radar sweep");
    }

    static MeshData BuildPointer()
    {
        var b = new MeshBuilder();
        Rgba tip = Palette.Accent, rim = Rgba.Hex(0x243047), sky = Rgba.Hex(0x8FD3F5), red = Rgba.Hex(0xE8384F), cream = Rgba.Hex(0xFFF3D6);
        void Flat(Vector2[] pts, float z, Rgba col)
        {
            // A fan of triangles from the first point: 3 points give one triangle and 4 give two.
            // The outline must be convex, or the fan would spill over it.
            for (int i = 1; i + 1 < pts.Length; i++)
            {
                Vector3 a = new(pts[0], z), p = new(pts[i], z), q = new(pts[i + 1], z);
                b.Quad(a, p, q, a, Vector3.UnitZ, col);
            }
        }
        // A fan of wedges round a centre, coloured by wedge (stripes), as a flat disc.
        void Disc(Vector2 c, float r, float z, Func<int, Rgba> colour, int n = 20)
        {
            for (int k = 0; k < n; k++)
            {
                // Wedges start at +x and run toward +y; the last one ends where the first began.
                float a0 = k * MathF.Tau / n, a1 = (k + 1) * MathF.Tau / n;
                Flat([c, c + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), c + r * new Vector2(MathF.Cos(a1), MathF.Sin(a1))], z, colour(k));
            }
        }
        // Not an arrow like the opponents' but a round badge with the balloon on it, and a gold tip toward it.
        Flat([new(0, 0.66f), new(0.24f, 0.26f), new(-0.24f, 0.26f)], 0, rim);
        // Smaller than the dark triangle and 0.01 in front of it, so a rim stays visible. Nearer
        // layers have higher z: rims at 0, fills at 0.01, the balloon at 0.02.
        Flat([new(0, 0.58f), new(0.16f, 0.3f), new(-0.16f, 0.3f)], 0.01f, tip);
        Disc(Vector2.Zero, 0.38f, 0, _ => rim);
        Disc(Vector2.Zero, 0.32f, 0.01f, _ => sky);
        // The number of wedges must stay even, or two stripes of one colour would meet where the
        // circle closes.
        Disc(new Vector2(0, 0.05f), 0.17f, 0.02f, k => k % 2 == 0 ? red : cream, 12);
        Flat([new(-0.05f, -0.17f), new(0.05f, -0.17f), new(0.05f, -0.24f), new(-0.05f, -0.24f)], 0.02f, Palette.Wood);
        // A slanted rope from the side of the envelope to the basket's top corner at y = -0.17;
        // the next call is its mirror image in x.
        Flat([new(-0.1f, -0.04f), new(-0.085f, -0.04f), new(-0.035f, -0.17f), new(-0.05f, -0.17f)], 0.02f, rim);
        Flat([new(0.085f, -0.04f), new(0.1f, -0.04f), new(0.05f, -0.17f), new(0.035f, -0.17f)], 0.02f, rim);
        return b.Build("pointer");
    }
}
