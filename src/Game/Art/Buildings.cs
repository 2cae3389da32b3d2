/*
 * Builds houses, blocks and towers on demand and keeps each mesh for reuse. The public methods
 * turn a wall number, and a roof or floor count, into palette colours and a cache key; Cached then
 * returns the stored mesh or runs the builder. Builders start from a wall box and lay panes just
 * outside it, mostly through WindowGrid. Sizes are fractions of the cube, so the object's scale
 * stretches windows and trims along with the walls.
 */
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Art;

/// <summary>
/// Building meshes in a unit cube (−0.5 … 0.5 on every axis); the object's scale gives the real size, so a few meshes
/// serve every building. Windows are slightly raised quads on the walls.
/// </summary>
public static class Buildings
{
    /// <summary>
    /// Lifts panes off the wall so that the two surfaces don't flicker through each other. It
    /// scales with the building: on one 20 wide, the gap is 0.08.
    /// </summary>
    const float Raise = 0.004f;
    /// <summary>
    /// The first key number tells houses (0), blocks (1) and towers (2) apart. A house packs both
    /// colours into the second, so wall 2 with roof 3 gives 35. Keys hold the numbers as passed,
    /// before wrapping or clamping.
    /// </summary>
    static readonly Dictionary<(int, int, int), MeshData> cache = new();

    /// <summary>A small house: pastel walls, a pitched roof, windows and a door.</summary>
    public static MeshData House(int wall, int roof) =>
        Cached((0, wall * 16 + roof, 0), () => BuildHouse(Palette.HouseWalls[Math.Abs(wall) % Palette.HouseWalls.Length], Palette.HouseRoofs[Math.Abs(roof) % Palette.HouseRoofs.Length]));

    /// <summary>A medium block of flats: a window grid over a shop floor with an awning, a flat roof.</summary>
    public static MeshData Block(int wall, int floors) =>
        Cached((1, wall, floors), () => BuildBlock(Palette.BlockWalls[Math.Abs(wall) % Palette.BlockWalls.Length], Palette.Flowers[Math.Abs(wall) % Palette.Flowers.Length], Math.Clamp(floors, 2, 8)));

    /// <summary>A tower: bands of blue glass between light floors, a crown and an antenna.</summary>
    public static MeshData Tower(int wall, int floors) =>
        Cached((2, wall, floors), () => BuildTower(Palette.TowerWalls[Math.Abs(wall) % Palette.TowerWalls.Length], Math.Clamp(floors, 4, 16)));

    static MeshData Cached((int, int, int) key, Func<MeshData> build)
    {
        // The lock is held during the build as well, so two threads asking for one key get the
        // same mesh, and other callers wait meanwhile.
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var m)) cache[key] = m = build();
            return m;
        }
    }

    /// <summary>Windows of one wall: <paramref name="cols"/> × <paramref name="rows"/> panes between heights y0 and y1.</summary>
    static void WindowGrid(MeshBuilder b, Vector3 normal, float y0, float y1, int cols, int rows, float fillX, float fillY, Rgba color, Rgba lit, int seed)
    {
        // The wall's horizontal direction, for upright walls only: normal +z gives +x, and normal
        // +x gives -z.
        Vector3 side = new(normal.Z, 0, -normal.X);
        Vector3 face = normal * (0.5f + Raise);
        float cellW = 1f / cols, cellH = (y1 - y0) / rows;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                // Each pane sits in the middle of its cell. With 4 columns the cells are 0.25
                // wide, so the first centre is at -0.375.
                float cx = -0.5f + cellW * (c + 0.5f), cy = y0 + cellH * (r + 0.5f);
                float hw = cellW * fillX * 0.5f, hh = cellH * fillY * 0.5f;
                // Lit panes follow from row, column and seed alone, so a rebuilt mesh is
                // identical. With seed 0, row 1, column 1 gives 10 and is lit.
                Rgba pane = ((r * 7 + c * 3 + seed) % 5) == 0 ? lit : color;
                b.Quad(face + side * (cx - hw) + Vector3.UnitY * (cy - hh), face + side * (cx + hw) + Vector3.UnitY * (cy - hh),
                       face + side * (cx + hw) + Vector3.UnitY * (cy + hh), face + side * (cx - hw) + Vector3.UnitY * (cy + hh), normal, pane);
            }
    }

    /// <summary>
    /// The position in this array also serves as the seed for lit panes, so reordering it changes
    /// which windows glow.
    /// </summary>
    static readonly Vector3[] Faces = [Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX];

    static MeshData BuildHouse(Rgba wall, Rgba roof)
    {
        var b = new MeshBuilder();
        const float eave = 0.15f;
        // The centre and height make the walls run from -0.5 up to the eave at 0.15.
        b.Box(new(0, (-0.5f + eave) / 2, 0), new(1, eave + 0.5f, 1), wall);
        // Roof: two slopes over the x-long ridge, gables in wall colour.
        const float o = 0.06f;
        // The roof sticks out 0.06 past the walls and starts 0.02 below their top, which leaves no
        // gap at the eave.
        Vector3 l0 = new(-0.5f - o, eave - 0.02f, -0.5f - o), l1 = new(0.5f + o, eave - 0.02f, -0.5f - o);
        Vector3 r0 = new(-0.5f - o, eave - 0.02f, 0.5f + o), r1 = new(0.5f + o, eave - 0.02f, 0.5f + o);
        Vector3 t0 = new(-0.5f - o, 0.5f, 0), t1 = new(0.5f + o, 0.5f, 0);
        b.Quad(l0, l1, t1, t0, new Vector3(0, 0.7f, -0.7f), roof);
        b.Quad(r0, t0, t1, r1, new Vector3(0, 0.7f, 0.7f), roof.Scaled(0.88f));
        // Repeating a corner turns the quad into a triangle, here closing the end of the roof.
        b.Quad(l0, t0, r0, r0, -Vector3.UnitX, roof.Scaled(0.7f));
        b.Quad(l1, r1, t1, t1, Vector3.UnitX, roof.Scaled(0.7f));
        foreach (float x in new[] { -0.5f, 0.5f })
            b.Quad(new(x, eave - 0.02f, -0.5f), new(x, eave - 0.02f, 0.5f), new(x, 0.48f, 0.02f), new(x, 0.48f, -0.02f), new Vector3(x, 0, 0), wall.Scaled(0.96f));
        b.Box(new(0.25f, 0.42f, -0.18f), new(0.1f, 0.2f, 0.1f), Rgba.Hex(0x9A5B45));
        // Windows: two floors, a door on the front.
        WindowGrid(b, Vector3.UnitZ, -0.1f, eave - 0.02f, 3, 1, 0.5f, 0.55f, Palette.Window, Palette.WindowLit, 1);
        // These walls take two rows, while the front grid has only an upper one because the door
        // and two single windows fill its lower half. Seeds vary the light: 2 lights the lower
        // right pane, 3 the upper left and 4 none.
        WindowGrid(b, -Vector3.UnitZ, -0.42f, eave - 0.02f, 2, 2, 0.45f, 0.5f, Palette.Window, Palette.WindowLit, 2);
        WindowGrid(b, Vector3.UnitX, -0.42f, eave - 0.02f, 2, 2, 0.45f, 0.5f, Palette.Window, Palette.WindowLit, 3);
        WindowGrid(b, -Vector3.UnitX, -0.42f, eave - 0.02f, 2, 2, 0.45f, 0.5f, Palette.Window, Palette.WindowLit, 4);
        float z = 0.5f + Raise;
        b.Quad(new(-0.08f, -0.5f, z), new(0.08f, -0.5f, z), new(0.08f, -0.16f, z), new(-0.08f, -0.16f, z), Vector3.UnitZ, Palette.Door);
        b.Quad(new(-0.42f, -0.42f, z), new(-0.18f, -0.42f, z), new(-0.18f, -0.2f, z), new(-0.42f, -0.2f, z), Vector3.UnitZ, Palette.Window);
        b.Quad(new(0.18f, -0.42f, z), new(0.42f, -0.42f, z), new(0.42f, -0.2f, z), new(0.18f, -0.2f, z), Vector3.UnitZ, Palette.WindowLit);
        return b.Build("house");
    }

    static MeshData BuildBlock(Rgba wall, Rgba awning, int floors)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One, wall, 0, Palette.Roof);
        // The shop counts as one more storey of equal height: with 4 floors it ends at -0.3.
        float shopTop = -0.5f + 1f / (floors + 1);
        for (int f = 0; f < Faces.Length; f++)
        {
            Vector3 n = Faces[f];
            WindowGrid(b, n, shopTop + 0.02f, 0.46f, 4, floors, 0.55f, 0.55f, Palette.Window, Palette.WindowLit, f);
            // The two colours are swapped here, so shop windows are mostly lit.
            WindowGrid(b, n, -0.5f, shopTop - 0.03f, 2, 1, 0.8f, 0.75f, Palette.WindowLit, Palette.Window, f + 5);
        }
        // Awning band over the shop floor, a parapet and a roof box.
        b.Box(new(0, shopTop, 0), new(1.03f, 0.035f, 1.03f), awning);
        b.Box(new(0, 0.5f, 0), new(1.02f, 0.03f, 1.02f), wall.Scaled(0.85f), 0, wall.Scaled(0.8f));
        // This box reaches 0.56, so a block stands slightly taller than its scale says.
        b.Box(new(0.18f, 0.53f, -0.15f), new(0.25f, 0.06f, 0.2f), Rgba.Hex(0xC4CAD3));
        return b.Build("block");
    }

    static MeshData BuildTower(Rgba wall, int floors)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One, wall, 0, Palette.Roof);
        // The bands share 0.92 of the height, leaving 0.04 of plain wall at the bottom and the
        // top.
        float h = 0.92f / floors;
        for (int f = 0; f < Faces.Length; f++)
        {
            Vector3 n = Faces[f];
            Vector3 side = new(n.Z, 0, -n.X), face = n * (0.5f + Raise);
            for (int i = 0; i < floors; i++)
            {
                // Glass fills 68 percent of a floor, with 20 percent of wall below it and 12
                // above. With 4 floors the first band runs from -0.414 to about -0.258.
                float y0 = -0.46f + i * h + h * 0.2f, y1 = -0.46f + (i + 1) * h - h * 0.12f;
                // Lights the second band and every third one after it: 1, 4, 7 and so on.
                Rgba glass = i % 3 == 1 ? Palette.WindowLit : Palette.TowerGlass;
                b.Quad(face - side * 0.44f + Vector3.UnitY * y0, face + side * 0.44f + Vector3.UnitY * y0,
                       face + side * 0.44f + Vector3.UnitY * y1, face - side * 0.44f + Vector3.UnitY * y1, n, glass);
            }
        }
        b.Box(new(0, 0.52f, 0), new(0.6f, 0.04f, 0.6f), wall.Scaled(0.85f));
        b.Box(new(0, 0.56f, 0), new(0.3f, 0.04f, 0.3f), Palette.AccentRed);
        // The antenna ends at 0.69, so a tower scaled to height 100 reaches 19 above its nominal
        // top.
        b.Box(new(0, 0.63f, 0), new(0.02f, 0.12f, 0.02f), Palette.Metal);
        return b.Build("tower");
    }
}
