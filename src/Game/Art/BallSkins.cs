/*
 * Paints ball meshes from pattern functions that turn a surface point, given as u, v and a unit
 * direction d, into a colour. PatternSphere calls the pattern while a mesh is built, which happens
 * once, on the first request for that ball. Patterns with a face first pass d through FaceSpace;
 * Planet, Lava and Galaxy draw on Noise. The patterns depend on their arguments and fixed data
 * only, so a skin looks the same on each run.
 */
using System.Collections.Immutable;
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Art;

/// <summary>
/// The twelve ball skins, each a sphere of diameter 1 painted cell by cell, and the opponents' balls. Skin n is entry
/// n − 1. The front of a ball (faces, heads) looks along +z.
/// </summary>
public static class BallSkins
{
    /// <summary>
    /// Names and patterns must both hold this many entries in the same order. Lookups wrap by it:
    /// number 0 gives (0 - 1 + 768) % 12 = 11, the twelfth skin.
    /// </summary>
    public const int Count = 12;

    public static readonly ImmutableArray<string> Names =
    [
        "Sunny", "Beach", "Kicker", "Hoops", "Zebra", "Candy", "Planet", "Lava", "Ladybug", "Melon", "Galaxy", "Checkers",
    ];

    static readonly Func<float, float, Vector3, Rgba>[] patterns =
    [
        Sunny, Beach, Kicker, Hoops, Zebra, Candy, Planet, Lava, Ladybug, Melon, Galaxy, Checkers,
    ];

    /// <summary>
    /// Building late matters for order too: icosa and FaceTilt are initialised further down, so a
    /// mesh built right here would read them unset.
    /// </summary>
    static readonly Lazy<MeshData>[] skins = Enumerable.Range(0, Count)
        .Select(i => new Lazy<MeshData>(() => new MeshBuilder().PatternSphere(patterns[i], 48, 28).Build("skin " + Names[i]))).ToArray();

    static readonly Lazy<MeshData>[] opponents = Enumerable.Range(0, Palette.Opponents.Length)
        .Select(i => new Lazy<MeshData>(() => new MeshBuilder().PatternSphere((u, v, d) => Opponent(Palette.Opponents[i], d), 32, 20).Build("opponent " + (i + 1)))).ToArray();

    /// <summary>Skin n (1 to 12).</summary>
    public static MeshData Skin(int number) => skins[(number - 1 + Count * 64) % Count].Value;

    /// <summary>The ball of opponent k (1 to 4).</summary>
    public static MeshData OpponentBall(int k) => opponents[(k - 1 + 64) % opponents.Length].Value;

    /// <summary>The colour a skin reads as from afar (menu swatches, trails).</summary>
    public static Rgba MainColour(int number) => patterns[(number - 1 + Count * 64) % Count](0.25f, 0.5f, new Vector3(1, 0, 0));

    /// <summary>
    /// True inside a round spot about centre. A larger cos means a smaller spot: 0.985 reaches
    /// about 10 degrees. The centre may have any length but zero, while d must be a unit vector.
    /// </summary>
    static bool Near(Vector3 d, Vector3 centre, float cos) => Vector3.Dot(d, Vector3.Normalize(centre)) > cos;

    /// <summary>
    /// Smooth waves between -1.5 and 1.5; a larger f gives smaller patches.
    /// </summary>
    static float Noise(Vector3 d, float f) =>
        MathF.Sin(d.X * f + 1.3f) * MathF.Sin(d.Y * f * 1.1f + 0.7f) * MathF.Sin(d.Z * f * 0.9f + 2.1f)
        + 0.5f * MathF.Sin(d.X * f * 2.3f + d.Z * 1.7f) * MathF.Sin(d.Y * f * 2.1f + 0.4f);

    /// <summary>
    /// The casts cut u and v into tiny cells, and points in one cell share a hash. The products
    /// wrap around on overflow.
    /// </summary>
    static uint Hash(float u, float v)
    {
        uint h = (uint)(u * 4800) * 73856093u ^ (uint)(v * 2800) * 19349663u;
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return h;
    }

    /// <summary>Faces look up and a little forward: from the camera, above and behind, they read whichever way the ball heads.</summary>
    static readonly Quaternion FaceTilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -55 * MathF.PI / 180);

    /// <summary>
    /// Turning the sample point back by the tilt turns the painted face forward by it: what a
    /// pattern draws at +z ends up near (0, 0.82, 0.57) on the ball.
    /// </summary>
    static Vector3 FaceSpace(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(FaceTilt));

    static Rgba Sunny(float u, float v, Vector3 d)
    {
        d = FaceSpace(d);
        Rgba yellow = Rgba.Hex(0xFFD23F), ink = Rgba.Hex(0x2A2D34);
        if (Near(d, new(-0.32f, 0.28f, 0.9f), 0.985f) || Near(d, new(0.32f, 0.28f, 0.9f), 0.985f)) return ink;
        // Rounding can push the dot product just past 1, where Acos would return NaN, hence the
        // clamp.
        float a = MathF.Acos(Math.Clamp(Vector3.Dot(d, Vector3.Normalize(new Vector3(0, 0.25f, 1))), -1, 1));
        // The mouth is a ring 0.5 to 0.64 radians from the axis, cut down to its lower arc by the
        // test on Y.
        if (d.Z > 0 && d.Y < 0.05f && a > 0.5f && a < 0.64f) return ink;
        if (Near(d, new(-0.55f, -0.05f, 0.83f), 0.99f) || Near(d, new(0.55f, -0.05f, 0.83f), 0.99f)) return Rgba.Hex(0xFF8A5B);
        return yellow;
    }

    static Rgba Beach(float u, float v, Vector3 d)
    {
        if (v < 0.1f || v > 0.9f) return Palette.White;
        Rgba[] c = [Rgba.Hex(0xE53935), Palette.White, Rgba.Hex(0x1E88E5), Rgba.Hex(0xFDD835), Rgba.Hex(0x43A047), Palette.White];
        // The remainder covers u = 1, where the index would be 6.
        return c[(int)(u * 6) % 6];
    }

    static readonly Vector3[] icosa = BuildIcosa();

    /// <summary>
    /// Two signs of a, two of b and three axis orders give the 12 corners of an icosahedron.
    /// </summary>
    static Vector3[] BuildIcosa()
    {
        float t = (1 + MathF.Sqrt(5)) / 2;
        var list = new List<Vector3>();
        foreach (float a in new[] { -1f, 1f })
            foreach (float b in new[] { -t, t })
            {
                list.Add(Vector3.Normalize(new(0, a, b)));
                list.Add(Vector3.Normalize(new(a, b, 0)));
                list.Add(Vector3.Normalize(new(b, 0, a)));
            }
        return list.ToArray();
    }

    static Rgba Kicker(float u, float v, Vector3 d)
    {
        // Each spot reaches about 21 degrees and neighbouring corners lie about 63 apart, so the
        // spots never touch.
        foreach (var p in icosa) if (Vector3.Dot(d, p) > 0.935f) return Rgba.Hex(0x22252B);
        return Palette.White;
    }

    static Rgba Hoops(float u, float v, Vector3 d)
    {
        const float w = 0.04f;
        // The last test draws two mirrored curved seams, at |Z| = 0.72 where Y is 0 and nearer the
        // middle as |Y| grows.
        if (MathF.Abs(d.Y) < w || MathF.Abs(d.X) < w || MathF.Abs(MathF.Abs(d.Z) - 0.72f + d.Y * d.Y * 0.3f) < w) return Rgba.Hex(0x2A1A12);
        return Rgba.Hex(0xF07A24);
    }

    /// <summary>
    /// The wobble makes three whole waves over u, so the stripes meet where u wraps. The 0.25
    /// threshold leaves dark about 42 percent of a wave.
    /// </summary>
    static Rgba Zebra(float u, float v, Vector3 d) =>
        MathF.Sin(v * MathF.PI * 11 + MathF.Sin(u * MathF.Tau * 3) * 1.3f) > 0.25f ? Rgba.Hex(0x1C1C22) : Palette.White;

    static Rgba Candy(float u, float v, Vector3 d) =>
        MathF.Sin((u * 5 + v * 2.5f) * MathF.Tau) > 0 ? Rgba.Hex(0xFF5FA2) : Palette.White;

    static Rgba Planet(float u, float v, Vector3 d)
    {
        if (MathF.Abs(d.Y) > 0.88f) return Palette.White;
        float n = Noise(d, 3.1f);
        if (n > 0.28f) return Rgba.Hex(0xC9B26B);
        if (n > 0.12f) return Rgba.Hex(0x3DAA4F);
        return n > 0.02f ? Rgba.Hex(0x3C8FE0) : Rgba.Hex(0x2166C4);
    }

    static Rgba Lava(float u, float v, Vector3 d)
    {
        float n = Noise(d, 4.3f);
        // The narrow band round zero is tested before the wider one, so bright cracks get an
        // orange rim.
        if (MathF.Abs(n) < 0.05f) return Rgba.Hex(0xFFE14D);
        if (MathF.Abs(n) < 0.12f) return Rgba.Hex(0xFF7A1A);
        return n > 0 ? Rgba.Hex(0x5A1A12) : Rgba.Hex(0x3A1410);
    }

    static Rgba Ladybug(float u, float v, Vector3 d)
    {
        d = FaceSpace(d);
        Rgba black = Rgba.Hex(0x1C1C22);
        if (d.Z > 0.72f)
        {
            if (Near(d, new(-0.3f, 0.25f, 0.9f), 0.985f) || Near(d, new(0.3f, 0.25f, 0.9f), 0.985f)) return Palette.White;
            return black;
        }
        // The head has already returned, so this centre line marks the back only.
        if (MathF.Abs(d.X) < 0.035f && d.Y > -0.2f) return black;
        Vector3[] spots = [new(0.5f, 0.6f, 0.2f), new(-0.5f, 0.6f, 0.2f), new(0.7f, 0.2f, -0.5f), new(-0.7f, 0.2f, -0.5f), new(0.35f, 0.5f, -0.8f), new(-0.35f, 0.5f, -0.8f), new(0.8f, -0.3f, 0.1f), new(-0.8f, -0.3f, 0.1f)];
        foreach (var s in spots) if (Near(d, s, 0.965f)) return black;
        return Rgba.Hex(0xE3262F);
    }

    static Rgba Melon(float u, float v, Vector3 d) =>
        MathF.Sin(u * MathF.Tau * 8 + MathF.Sin(v * MathF.Tau * 2.5f) * 0.7f) > 0.15f ? Rgba.Hex(0x1F6B2E) : Rgba.Hex(0x5FC35A);

    static Rgba Galaxy(float u, float v, Vector3 d)
    {
        uint h = Hash(u, v);
        // Of the remainders 0 to 99, 0 to 4 give white stars and 5 and 6 yellow ones; the rest
        // fall through to the clouds.
        if (h % 100 < 5) return Palette.White;
        if (h % 100 < 7) return Rgba.Hex(0xFFD23F);
        float n = Noise(d, 2.4f);
        return n > 0.15f ? Rgba.Hex(0x6A3FB5) : n > -0.1f ? Rgba.Hex(0x3B2A7A) : Rgba.Hex(0x1B1846);
    }

    /// <summary>
    /// Twelve columns, an even number, keep the colours alternating where u wraps from column 11 to
    /// 0.
    /// </summary>
    static Rgba Checkers(float u, float v, Vector3 d) =>
        (((int)(u * 12) + (int)(v * 7)) & 1) == 0 ? Rgba.Hex(0x25C6DA) : Palette.White;

    static Rgba Opponent(Rgba body, Vector3 d)
    {
        d = FaceSpace(d);
        // Pupils come before the whites, whose wider spots share their centres and would cover
        // them.
        if (Near(d, new(-0.33f, 0.22f, 0.92f), 0.995f) || Near(d, new(0.33f, 0.22f, 0.92f), 0.995f)) return Rgba.Hex(0x1C1C22);
        if (Near(d, new(-0.33f, 0.22f, 0.92f), 0.975f) || Near(d, new(0.33f, 0.22f, 0.92f), 0.975f)) return Palette.White;
        if (MathF.Abs(d.Y + 0.05f) < 0.09f && d.Z < 0.6f) return Palette.White;
        return d.Y < -0.45f ? body.Scaled(0.8f) : body;
    }
}
