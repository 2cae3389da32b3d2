using System.Numerics;
using GulpCity.Game.Art;

namespace GulpCity.Game.Cities;

/// <summary>What a block of the city is made of.</summary>
public enum BlockKind { Houses, Flats, Tower, TowerAndHouses, Park }

/// <summary>What a placed piece is: decides its mesh and collider.</summary>
public enum PieceKind { Prop, Car, House, Flats, Tower }

/// <summary>One swallowable thing of the city: its class tag, look, footprint and heading.</summary>
public readonly record struct Piece(string Tag, PieceKind Kind, int Look, int Variant, Vector3 Position, Vector3 Size, float Yaw);

/// <summary>
/// The layout of Level1, generated from a fixed seed so every run plays the same map: a 6 × 6 grid of blocks between
/// 12-unit streets, 312 units across (about 26 s for the player's ball at full speed). Houses in the outer ring, flats
/// around a downtown of towers, four parks; street furniture along every kerb, parked cars on every street.
/// </summary>
public sealed class CityPlan
{
    public const int Seed = 20240611;
    public const int Blocks = 6;
    public const float Pitch = 50f;
    public const float StreetWidth = 12f;
    public const float SidewalkWidth = 4f;
    /// <summary>Centre line of the first street; the last one is at −First.</summary>
    public const float First = -150f;
    /// <summary>Outer edge of the outer streets.</summary>
    public const float Edge = 156f;
    /// <summary>Inner faces of the boundary walls.</summary>
    public const float Wall = 160f;

    public const string SmallTag = "smallobjects";
    public const string Item2Tag = "item2";
    public const string CarTag = "car";
    public const string SmallBuildingTag = "small_buildings";
    public const string MediumBuildingTag = "medium_building";
    public const string LargeBuildingTag = "large_buildings";

    /// <summary>Rows from north (z high) to south; columns west to east. H houses, F flats, T tower, L tower and houses, P park.</summary>
    static readonly string[] map =
    [
        "HHHPHH",
        "HFFFPH",
        "HFTTLH",
        "PLTTFH",
        "HFFFFH",
        "HHPHHH",
    ];

    readonly Random rng = new(Seed);

    public List<Piece> SmallObjects { get; } = new();
    public List<Piece> Cars { get; } = new();
    public List<Piece> Buildings { get; } = new();
    /// <summary>Trees outside the walls, for the horizon only.</summary>
    public List<Vector3> BorderTrees { get; } = new();
    /// <summary>The five spawn slots (the player's spawn point) and their four opponent spawn points each.</summary>
    public List<(Vector3 Slot, Vector3[] Opponents)> Spawns { get; } = new();

    public static float StreetLine(int i) => First + Pitch * i;

    /// <summary>
    /// The drawing group of a spot: its block (row by row, 0 to 35; the streets round a block go with it), or one of
    /// four groups for each side beyond the walls. Things of a group are drawn merged while they stay put.
    /// </summary>
    public static int DrawGroupOf(Vector3 at)
    {
        if (MathF.Abs(at.X) > Wall || MathF.Abs(at.Z) > Wall)
            return Blocks * Blocks + (MathF.Abs(at.X) > MathF.Abs(at.Z) ? (at.X > 0 ? 0 : 1) : (at.Z > 0 ? 2 : 3));
        int bx = Math.Clamp((int)MathF.Floor((at.X - First) / Pitch), 0, Blocks - 1);
        int bz = Math.Clamp((int)MathF.Floor((at.Z - First) / Pitch), 0, Blocks - 1);
        return bz * Blocks + bx;
    }

    public static BlockKind KindOf(int bx, int bz) => map[Blocks - 1 - bz][bx] switch
    {
        'F' => BlockKind.Flats,
        'T' => BlockKind.Tower,
        'L' => BlockKind.TowerAndHouses,
        'P' => BlockKind.Park,
        _ => BlockKind.Houses,
    };

    /// <summary>The block's inner rectangle (inside its sidewalks): min corner and size.</summary>
    public static (Vector2 Min, Vector2 Max) Interior(int bx, int bz)
    {
        float x0 = StreetLine(bx) + StreetWidth / 2 + SidewalkWidth, z0 = StreetLine(bz) + StreetWidth / 2 + SidewalkWidth;
        float size = Pitch - StreetWidth - 2 * SidewalkWidth;
        return (new Vector2(x0, z0), new Vector2(x0 + size, z0 + size));
    }

    public static CityPlan Generate()
    {
        var plan = new CityPlan();
        plan.Build();
        return plan;
    }

    /// <summary>How many blocks across the plan fills, from the south-west corner (the whole map: <see cref="Blocks"/>).</summary>
    public int BlocksAcross { get; private set; } = Blocks;

    /// <summary>
    /// A small city for tests: the things of the <paramref name="blocks"/> × <paramref name="blocks"/> blocks in the map's
    /// south-west corner, as the whole plan places them, with the map's spawn slots; the ground and walls stay the map's.
    /// </summary>
    public static CityPlan Corner(int blocks)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(blocks, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(blocks, Blocks);
        var whole = City.Plan;
        float reach = StreetLine(blocks);
        bool Inside(Piece p) => p.Position.X < reach && p.Position.Z < reach;
        var plan = new CityPlan { BlocksAcross = blocks };
        plan.SmallObjects.AddRange(whole.SmallObjects.Where(Inside));
        plan.Cars.AddRange(whole.Cars.Where(Inside));
        plan.Buildings.AddRange(whole.Buildings.Where(Inside));
        plan.Spawns.AddRange(whole.Spawns);
        return plan;
    }

    float Range(float a, float b) => a + (float)rng.NextDouble() * (b - a);
    int Pick(int n) => rng.Next(n);

    void Build()
    {
        for (int bz = 0; bz < Blocks; bz++)
            for (int bx = 0; bx < Blocks; bx++)
            {
                Kerbs(bx, bz);
                switch (KindOf(bx, bz))
                {
                    case BlockKind.Houses: Houses(bx, bz, full: true); break;
                    case BlockKind.Flats: Flats(bx, bz); break;
                    case BlockKind.Tower: Tower(bx, bz); break;
                    case BlockKind.TowerAndHouses: TowerAndHouses(bx, bz); break;
                    case BlockKind.Park: Park(bx, bz); break;
                }
            }
        ParkedCars();
        RoadWorks();
        Spawn();
        Horizon();
    }

    void AddProp(PropKind kind, Vector2 at, float yaw, int variant = 0)
    {
        string tag = kind is PropKind.Bench or PropKind.LampPost or PropKind.Mailbox or PropKind.Tree ? Item2Tag : SmallTag;
        Vector3 size = Props.Size(kind);
        SmallObjects.Add(new Piece(tag, PieceKind.Prop, (int)kind, variant, new Vector3(at.X, size.Y / 2, at.Y), size, yaw));
    }

    /// <summary>Street furniture along the four kerbs of a block, facing the street.</summary>
    void Kerbs(int bx, int bz)
    {
        float x0 = StreetLine(bx) + StreetWidth / 2, x1 = StreetLine(bx + 1) - StreetWidth / 2;
        float z0 = StreetLine(bz) + StreetWidth / 2, z1 = StreetLine(bz + 1) - StreetWidth / 2;
        const float kerb = 2.0f;
        // Each side: from one corner to the next, leaving the corners free for the crossings.
        (Vector2 From, Vector2 Dir, float Yaw)[] sides =
        [
            (new(x0 + 3, z0 + kerb), Vector2.UnitX, 180),
            (new(x1 - kerb, z0 + 3), Vector2.UnitY, 90),
            (new(x1 - 3, z1 - kerb), -Vector2.UnitX, 0),
            (new(x0 + kerb, z1 - 3), -Vector2.UnitY, 270),
        ];
        float length = x1 - x0 - 6;
        foreach (var (from, dir, yaw) in sides)
        {
            int n = 0;
            for (float t = Range(0.5f, 2f); t < length; t += Range(2.6f, 3.6f), n++)
            {
                Vector2 at = from + dir * t;
                Vector2 inward = new(-dir.Y, dir.X);
                PropKind kind = (n % 9) switch
                {
                    0 => PropKind.LampPost,
                    3 => PropKind.Bench,
                    6 => Pick(3) == 0 ? PropKind.Mailbox : PropKind.Bin,
                    1 or 5 => PropKind.FlowerPot,
                    4 => PropKind.Hydrant,
                    _ => Pick(4) switch { 0 => PropKind.Cone, 1 => PropKind.Bin, 2 => PropKind.Hydrant, _ => PropKind.FlowerPot },
                };
                if (kind == PropKind.Bench) at += inward * 0.8f;
                AddProp(kind, at, yaw, Pick(8));
            }
        }
    }

    void AddBuilding(string tag, PieceKind kind, Vector2 centre, Vector3 size, float yaw, int look, int variant) =>
        Buildings.Add(new Piece(tag, kind, look, variant, new Vector3(centre.X, size.Y / 2, centre.Y), size, yaw));

    /// <summary>A ring of terraced houses round a lawn.</summary>
    void Houses(int bx, int bz, bool full)
    {
        var (min, max) = Interior(bx, bz);
        float lot = (max.X - min.X) / 3;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                if (!full && i > 0) continue;
                Vector2 c = min + new Vector2(lot * (i + 0.5f), lot * (j + 0.5f));
                // The middle lot is a bare lawn: anything there would lure the opponents, who drive in straight
                // lines, in among the houses.
                if (i == 1 && j == 1) continue;
                // Terraced: the houses of a ring stand shoulder to shoulder. A gap a ball can roll through leads it
                // onto the lawn inside, where it grows on what it finds and then no longer fits out again until it
                // can swallow houses.
                float w = Range(9.1f, 9.5f), d = Range(8.6f, 9.4f), h = Range(5.5f, 7.5f);
                // The door faces the nearer street.
                float yaw = j == 0 ? 180 : j == 2 ? 0 : i == 0 ? 270 : 90;
                AddBuilding(SmallBuildingTag, PieceKind.House, c, new Vector3(w, h, d), yaw, Pick(Palette.HouseWalls.Length), Pick(Palette.HouseRoofs.Length));
            }
    }

    /// <summary>Three blocks of flats and a pair of houses round a small, empty square (nothing there for the opponents to get stuck on).</summary>
    void Flats(int bx, int bz)
    {
        var (min, max) = Interior(bx, bz);
        float half = (max.X - min.X) / 2;
        int houses = Pick(4);
        for (int q = 0; q < 4; q++)
        {
            int i = q % 2, j = q / 2;
            Vector2 c = min + new Vector2(half * (i + 0.5f), half * (j + 0.5f));
            if (q != houses)
            {
                float w = Range(12f, 13.5f), d = Range(12f, 13.5f);
                int floors = 3 + Pick(4);
                AddBuilding(MediumBuildingTag, PieceKind.Flats, c, new Vector3(w, 3.2f * (floors + 1), d), 0, Pick(5), floors);
                continue;
            }
            // Two houses side by side, doors to the street on their side of the block.
            float yaw = j == 0 ? 180 : 0;
            for (int k = 0; k < 2; k++)
            {
                Vector2 at = c + new Vector2((k - 0.5f) * half * 0.5f, 0);
                AddBuilding(SmallBuildingTag, PieceKind.House, at, new Vector3(Range(5.6f, 6.6f), Range(5.5f, 7f), Range(6f, 7.5f)), yaw, Pick(Palette.HouseWalls.Length), Pick(Palette.HouseRoofs.Length));
            }
        }
    }

    /// <summary>A tower on a paved plaza ringed with planters and benches.</summary>
    void Tower(int bx, int bz)
    {
        var (min, max) = Interior(bx, bz);
        Vector2 c = (min + max) / 2;
        float w = Range(20f, 23f);
        int floors = 9 + Pick(5);
        AddBuilding(LargeBuildingTag, PieceKind.Tower, c, new Vector3(w, 3.1f * floors + 3, Range(20f, 23f)), 0, Pick(4), floors);
        // Well clear of the tower's walls, so a ball can still get at them.
        float r = (max.X - min.X) / 2 - 1.2f;
        for (int k = 0; k < 16; k++)
        {
            float t = k / 16f * 4;
            int side = (int)t;
            float f = (t - side) * 2 - 1;
            Vector2 at = side switch
            {
                0 => new(f * r, -r),
                1 => new(r, f * r),
                2 => new(-f * r, r),
                _ => new(-r, -f * r),
            };
            AddProp(k % 4 == 2 ? PropKind.Bench : PropKind.FlowerPot, c + at, side * 90f + 180, Pick(8));
        }
    }

    void TowerAndHouses(int bx, int bz)
    {
        var (min, max) = Interior(bx, bz);
        float lot = (max.X - min.X) / 3;
        Vector2 c = new(min.X + lot * 2, (min.Y + max.Y) / 2);
        int floors = 8 + Pick(3);
        AddBuilding(LargeBuildingTag, PieceKind.Tower, c, new Vector3(lot * 2 - 2.5f, 3.1f * floors + 3, 20f), 0, Pick(4), floors);
        Houses(bx, bz, full: false);
    }

    /// <summary>Lawns, paths, a pond, trees, benches and flower beds.</summary>
    void Park(int bx, int bz)
    {
        var (min, max) = Interior(bx, bz);
        Vector2 c = (min + max) / 2;
        float half = (max.X - min.X) / 2;
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.Tau / 8 + 0.2f;
            AddProp(PropKind.Tree, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (half - 3.5f) + new Vector2(Range(-1, 1), Range(-1, 1)), Range(0, 360));
        }
        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.Tau / 4;
            Vector2 dir = new(MathF.Cos(a), MathF.Sin(a));
            AddProp(PropKind.Bench, c + dir * 9.5f, 90 - a * 180 / MathF.PI);
            for (int f = 0; f < 5; f++)
                AddProp(PropKind.FlowerPot, c + dir * (4.5f + f * 1.0f) + new Vector2(-dir.Y, dir.X) * (f % 2 == 0 ? 1.8f : -1.8f), 0, Pick(8));
        }
        for (int k = 0; k < 10; k++)
        {
            float a = k * MathF.Tau / 10;
            AddProp(PropKind.FlowerPot, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 2.6f, 0, k);
        }
        AddProp(PropKind.Bin, c + new Vector2(half - 6, half - 6), 0);
        AddProp(PropKind.Bin, c - new Vector2(half - 6, half - 6), 0);
    }

    /// <summary>Cars parked along the kerbs of every street segment, nose along the street.</summary>
    void ParkedCars()
    {
        for (int line = 0; line <= Blocks; line++)
            for (int seg = 0; seg < Blocks; seg++)
                for (int side = -1; side <= 1; side += 2)
                    for (int axis = 0; axis < 2; axis++)
                    {
                        // The outer streets have kerbs on one side only.
                        if (line == 0 && side < 0 || line == Blocks && side > 0) continue;
                        int count = Pick(10) switch { < 4 => 0, < 8 => 1, _ => 2 };
                        float along0 = StreetLine(seg) + StreetWidth / 2 + 5, along1 = StreetLine(seg + 1) - StreetWidth / 2 - 5;
                        for (int k = 0; k < count; k++)
                        {
                            float t = count == 1 ? Range(along0 + 4, along1 - 4) : (k == 0 ? Range(along0 + 2, (along0 + along1) / 2 - 4) : Range((along0 + along1) / 2 + 4, along1 - 2));
                            float across = StreetLine(line) + side * 4.2f;
                            float heading = side > 0 ? 0 : 180;
                            Vector2 at = axis == 0 ? new(t, across) : new(across, t);
                            AddCar(at, axis == 0 ? heading + 90 : heading);
                        }
                    }
    }

    void AddCar(Vector2 at, float yaw)
    {
        int roll = Pick(12);
        CarKind kind = roll < 2 ? CarKind.Van : roll < 3 ? CarKind.Taxi : CarKind.Sedan;
        Vector3 size = Art.Cars.Size(kind);
        Cars.Add(new Piece(CarTag, PieceKind.Car, (int)kind, Pick(16), new Vector3(at.X, size.Y / 2, at.Y), size, yaw));
    }

    /// <summary>A few patches of cones in the middle of the streets.</summary>
    void RoadWorks()
    {
        for (int k = 0; k < 12; k++)
        {
            int line = 1 + Pick(Blocks - 1), seg = Pick(Blocks);
            bool alongX = Pick(2) == 0;
            float t = StreetLine(seg) + Pitch / 2 + Range(-8, 8);
            Vector2 c = alongX ? new(t, StreetLine(line)) : new(StreetLine(line), t);
            for (int i = 0; i < 5; i++)
            {
                Vector2 off = alongX ? new((i - 2) * 1.4f, 0) : new(0, (i - 2) * 1.4f);
                AddProp(PropKind.Cone, c + off + new Vector2(Range(-0.2f, 0.2f), Range(-0.2f, 0.2f)), Range(0, 90));
            }
        }
    }

    /// <summary>
    /// Five slots at crossings spread over the map; each one's opponents start at the other four, so the five balls
    /// begin in five parts of the city instead of eating out one neighbourhood together (and a killed opponent comes
    /// back to a part of the city that only it has been eating).
    /// </summary>
    void Spawn()
    {
        Vector2[] slots = [new(StreetLine(1), StreetLine(2)), new(StreetLine(4), StreetLine(1)), new(StreetLine(5), StreetLine(4)), new(StreetLine(2), StreetLine(5)), new(StreetLine(3), StreetLine(3))];
        for (int i = 0; i < slots.Length; i++)
        {
            // Half a block up the street from the crossing, clear of the people waiting at its corners.
            Vector3 At(int k)
            {
                Vector2 s = slots[(i + k) % slots.Length];
                return new Vector3(s.X, 0, s.Y + (s.Y > 0 ? -25 : 25));
            }
            Spawns.Add((At(0), [At(1), At(2), At(3), At(4)]));
        }
    }

    void Horizon()
    {
        for (int k = 0; k < 90; k++)
        {
            float a = k * MathF.Tau / 90 + Range(-0.02f, 0.02f);
            float r = Range(Wall + 12, Wall + 70);
            Vector2 d = new(MathF.Cos(a), MathF.Sin(a));
            // Onto a square ring, so the trees hug the walls.
            float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            BorderTrees.Add(new Vector3(d.X / m * r, Props.Size(PropKind.Tree).Y / 2, d.Y / m * r));
        }
    }
}
