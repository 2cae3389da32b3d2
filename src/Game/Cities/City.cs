using System.Numerics;
using GulpCity.Game.Art;
using GulpCity.Platform.Core;
using GulpCity.Platform.Rendering;
using static GulpCity.Game.Scenes.SceneKit;

namespace GulpCity.Game.Cities;

/// <summary>
/// Turns the city plan into scene objects. Groups: <c>Env</c> holds everything; <c>parentObj</c>'s direct children are
/// every car and building plus the <c>SmallObjects</c> group, whose direct children are every "smallobjects" and
/// "item2" object. An object has one parent, so the small things sit under <c>SmallObjects</c> only: the opponents
/// find them through that group first, and the group itself, being untagged, is never a target in <c>parentObj</c>'s
/// list.
/// </summary>
public sealed class City
{
    public SceneObject Env = null!;
    public SceneObject ParentObj = null!;
    public SceneObject SmallObjects = null!;
    public SceneObject Ground = null!;

    static readonly Lazy<CityPlan> plan = new(CityPlan.Generate);
    static readonly Lazy<(MeshData Outer, MeshData?[] Blocks)> groundMesh = new(() => GroundMesh(plan.Value));

    /// <summary>The one layout of Level1 (generated once; every run plays the same map).</summary>
    public static CityPlan Plan => plan.Value;

    /// <summary>How far the plain ground reaches from the centre; the match scene's apron of fading grass starts here.</summary>
    public const float GroundReach = 330;

    /// <summary>Builds the city of a plan: <see cref="Plan"/> for the match, a smaller one (<see cref="CityPlan.Corner"/>) for tests.</summary>
    public static City Build(Engine engine, CityPlan p, bool smallThingsMove)
    {
        var city = new City { Env = Group(engine, "Env") };

        // Ground: one static slab to roll on, and one mesh of grass, streets, pavements and markings.
        city.Ground = AddMesh(engine, "Ground", city.Env, groundMesh.Value.Outer, Vector3.Zero);
        // The streets and blocks in one piece per block, drawn with the block: off screen, off the frame.
        var blocks = groundMesh.Value.Blocks;
        for (int k = 0; k < blocks.Length; k++)
            if (blocks[k] is { } piece) AddMesh(engine, "GroundBlock" + k, city.Ground, piece, Vector3.Zero).Get<MeshRenderer>()!.StaticGroup = k;
        AddWall(engine, city.Ground, "GroundCollider", new Vector3(0, -0.5f, 0), new Vector3(2 * CityPlan.Wall + 40, 1, 2 * CityPlan.Wall + 40));

        // Invisible walls keep every ball on the map, however big it grows.
        var walls = Group(engine, "Boundary", city.Env);
        const float h = 240, t = 6, w = CityPlan.Wall;
        AddWall(engine, walls, "North", new Vector3(0, h / 2, w + t / 2), new Vector3(2 * w + 2 * t, h, t));
        AddWall(engine, walls, "South", new Vector3(0, h / 2, -w - t / 2), new Vector3(2 * w + 2 * t, h, t));
        AddWall(engine, walls, "East", new Vector3(w + t / 2, h / 2, 0), new Vector3(t, h, 2 * w));
        AddWall(engine, walls, "West", new Vector3(-w - t / 2, h / 2, 0), new Vector3(t, h, 2 * w));

        var horizon = Group(engine, "Horizon", city.Env);
        foreach (var at in p.BorderTrees) Merged(AddMesh(engine, "Tree", horizon, Props.Mesh(PropKind.Tree), at, at.X * 7 + at.Z * 3, new Vector3(1.4f)), Props.Far(PropKind.Tree), Props.LookScale(PropKind.Tree));

        // Everything a ball can swallow.
        city.ParentObj = Group(engine, "parentObj", city.Env);
        city.SmallObjects = Group(engine, "SmallObjects", city.ParentObj);
        // Each block's things are drawn merged while they stay put; small ones get a simpler look when far off.
        foreach (var piece in p.SmallObjects) Merged(AddProp(engine, city.SmallObjects, piece, smallThingsMove), Props.Far((PropKind)piece.Look, piece.Variant), Props.LookScale((PropKind)piece.Look));
        foreach (var piece in p.Cars) Merged(AddCar(engine, city.ParentObj, piece, moves: true), Cars.Far((CarKind)piece.Look, piece.Variant), Cars.LookScale);
        foreach (var piece in p.Buildings) Merged(AddBuilding(engine, city.ParentObj, piece), null);

        city.Env.SetActive(false);
        return city;
    }

    static void Merged(SceneObject o, MeshData? far, float lookScale = 1)
    {
        var r = o.Get<MeshRenderer>()!;
        r.StaticGroup = CityPlan.DrawGroupOf(o.Position);
        if (far is null) return;
        r.Detail = Detail.Small;
        r.FarMesh = far;
        r.LookScale = lookScale;
    }

    /// <summary>
    /// The ground: the grass round the city in one mesh, and the streets, pavements and blocks cut along the street
    /// centre lines into one mesh per block (its draw group).
    /// </summary>
    static (MeshData Outer, MeshData?[] Blocks) GroundMesh(CityPlan p)
    {
        var rects = new List<(float X0, float Z0, float X1, float Z1, float Y, Rgba C)>();
        void Flat(float x0, float z0, float x1, float z1, float y, Rgba c) => rects.Add((x0, z0, x1, z1, y, c));

        // One layer over every spot of ground wherever it can be helped: a software renderer pays for each one.
        const float far = GroundReach;
        float edge = CityPlan.Edge, half = CityPlan.StreetWidth / 2;
        // Neighbouring pieces overlap a hair, lower layers under higher ones, so no crack opens along a seam.
        const float lap = 0.1f;
        Flat(-far, edge - lap, far, far, 0, Palette.Grass);
        Flat(-far, -far, far, -edge + lap, 0, Palette.Grass);
        Flat(-far, -edge, -edge + lap, edge, 0, Palette.Grass);
        Flat(edge - lap, -edge, far, edge, 0, Palette.Grass);

        for (int i = 0; i <= CityPlan.Blocks; i++)
        {
            float s = CityPlan.StreetLine(i);
            // Streets along z in full, streets along x between the crossings.
            Flat(s - half, -edge, s + half, edge, 0.01f, Palette.Asphalt);
            for (int j = 0; j < CityPlan.Blocks; j++)
                Flat(CityPlan.StreetLine(j) + half - lap, s - half, CityPlan.StreetLine(j + 1) - half + lap, s + half, 0.009f, Palette.Asphalt);
        }

        for (int bz = 0; bz < CityPlan.Blocks; bz++)
            for (int bx = 0; bx < CityPlan.Blocks; bx++)
            {
                float x0 = CityPlan.StreetLine(bx) + half, x1 = CityPlan.StreetLine(bx + 1) - half;
                float z0 = CityPlan.StreetLine(bz) + half, z1 = CityPlan.StreetLine(bz + 1) - half;
                var (min, max) = CityPlan.Interior(bx, bz);
                // The pavement as a ring round the interior, the kerb as a ring round the pavement.
                Flat(x0, z0, x1, min.Y + lap, 0.02f, Palette.Sidewalk);
                Flat(x0, max.Y - lap, x1, z1, 0.02f, Palette.Sidewalk);
                Flat(x0, min.Y, min.X + lap, max.Y, 0.02f, Palette.Sidewalk);
                Flat(max.X - lap, min.Y, x1, max.Y, 0.02f, Palette.Sidewalk);
                Flat(x0 - 0.25f, z0 - 0.25f, x1 + 0.25f, z0 + 0.05f, 0.021f, Palette.Curb);
                Flat(x0 - 0.25f, z1 - 0.05f, x1 + 0.25f, z1 + 0.25f, 0.021f, Palette.Curb);
                Flat(x0 - 0.25f, z0, x0 + 0.05f, z1, 0.021f, Palette.Curb);
                Flat(x1 - 0.05f, z0, x1 + 0.25f, z1, 0.021f, Palette.Curb);
                var kind = CityPlan.KindOf(bx, bz);
                Rgba inner = kind switch
                {
                    BlockKind.Houses => Palette.GrassDark,
                    BlockKind.Park => Palette.ParkGrass,
                    BlockKind.TowerAndHouses => Palette.GrassDark,
                    _ => Palette.Plaza,
                };
                Flat(min.X, min.Y, max.X, max.Y, 0.03f, inner);
                Vector2 c = (min + max) / 2;
                if (kind == BlockKind.Park)
                {
                    Flat(min.X, c.Y - 1.2f, max.X, c.Y + 1.2f, 0.035f, Palette.Path);
                    Flat(c.X - 1.2f, min.Y, c.X + 1.2f, max.Y, 0.035f, Palette.Path);
                    Flat(c.X - 3.6f, c.Y - 3.6f, c.X + 3.6f, c.Y + 3.6f, 0.036f, Palette.Path);
                }
                else if (kind == BlockKind.Houses)
                {
                    // Garden paths between the lots.
                    float lot = (max.X - min.X) / 3;
                    for (int k = 1; k < 3; k++)
                    {
                        Flat(min.X + lot * k - 0.6f, min.Y, min.X + lot * k + 0.6f, max.Y, 0.035f, Palette.Path);
                        Flat(min.X, min.Y + lot * k - 0.6f, max.X, min.Y + lot * k + 0.6f, 0.035f, Palette.Path);
                    }
                }
            }

        // Dashed centre lines between the crossings, zebra crossings at every crossing.
        for (int i = 0; i <= CityPlan.Blocks; i++)
        {
            float s = CityPlan.StreetLine(i);
            for (int seg = 0; seg < CityPlan.Blocks; seg++)
            {
                float a = CityPlan.StreetLine(seg) + half + 4, bEnd = CityPlan.StreetLine(seg + 1) - half - 4;
                for (float d = a; d + 2.4f <= bEnd; d += 5.5f)
                {
                    Flat(d, s - 0.15f, d + 2.4f, s + 0.15f, 0.04f, Palette.LaneMark);
                    Flat(s - 0.15f, d, s + 0.15f, d + 2.4f, 0.04f, Palette.LaneMark);
                }
            }
            for (int j = 0; j <= CityPlan.Blocks; j++)
            {
                float cx = CityPlan.StreetLine(i), cz = CityPlan.StreetLine(j);
                for (int k = 0; k < 6; k++)
                {
                    float u = -half + 1 + k * 2f;
                    if (cz + half + 3 <= edge) Flat(cx + u, cz + half + 0.6f, cx + u + 1.1f, cz + half + 3.2f, 0.04f, Palette.Crosswalk);
                    if (cz - half - 3 >= -edge) Flat(cx + u, cz - half - 3.2f, cx + u + 1.1f, cz - half - 0.6f, 0.04f, Palette.Crosswalk);
                    if (cx + half + 3 <= edge) Flat(cx + half + 0.6f, cz + u, cx + half + 3.2f, cz + u + 1.1f, 0.04f, Palette.Crosswalk);
                    if (cx - half - 3 >= -edge) Flat(cx - half - 3.2f, cz + u, cx - half - 0.6f, cz + u + 1.1f, 0.04f, Palette.Crosswalk);
                }
            }
        }

        static void Quad(MeshBuilder b, float x0, float z0, float x1, float z1, float y, Rgba c) =>
            b.Quad(new(x0, y, z0), new(x1, y, z0), new(x1, y, z1), new(x0, y, z1), Vector3.UnitY, c);
        // The first four are the grass all round, reaching far past the walls.
        var outer = new MeshBuilder();
        for (int i = 0; i < 4; i++) Quad(outer, rects[i].X0, rects[i].Z0, rects[i].X1, rects[i].Z1, rects[i].Y, rects[i].C);
        var cells = new MeshBuilder?[CityPlan.Blocks * CityPlan.Blocks];
        Span<float> xs = stackalloc float[CityPlan.Blocks + 1], zs = stackalloc float[CityPlan.Blocks + 1];
        for (int i = 4; i < rects.Count; i++)
        {
            var (x0, z0, x1, z1, y, c) = rects[i];
            int nx = Cuts(x0, x1, xs), nz = Cuts(z0, z1, zs);
            for (int a = 0; a + 1 < nx; a++)
                for (int d = 0; d + 1 < nz; d++)
                {
                    int cell = CityPlan.DrawGroupOf(new Vector3((xs[a] + xs[a + 1]) / 2, 0, (zs[d] + zs[d + 1]) / 2));
                    Quad(cells[cell] ??= new MeshBuilder(), xs[a], zs[d], xs[a + 1], zs[d + 1], y, c);
                }
        }
        var blocks = new MeshData?[cells.Length];
        for (int k = 0; k < cells.Length; k++) blocks[k] = cells[k]?.Build("ground " + k);
        return (outer.Build("city ground"), blocks);

        // A span cut where it crosses a line between two blocks' draw groups (the street centre lines).
        static int Cuts(float from, float to, Span<float> at)
        {
            int n = 0;
            at[n++] = from;
            for (int k = 1; k < CityPlan.Blocks; k++)
            {
                float line = CityPlan.StreetLine(k);
                if (line > from && line < to) at[n++] = line;
            }
            at[n++] = to;
            return n;
        }
    }
}
