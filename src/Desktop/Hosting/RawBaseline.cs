using System.Numerics;
using GulpCity.Desktop.Rendering;
using GulpCity.Platform.Core;
using GulpCity.Platform.Rendering;
using Raylib_cs;

namespace GulpCity.Desktop.Hosting;

/// <summary>
/// The benchmark's yardstick: the main camera's visible meshes (in the view, short of the fog's end, any size) drawn
/// plainly, one DrawMesh each with raylib's default shader and the same camera, to time the game's drawing against.
/// </summary>
sealed class RawBaseline(Renderer3D world)
{
    readonly List<(GpuMesh Mesh, Matrix4x4 Model, Color Color)> meshes = new();
    readonly List<DrawItem> visible = new();
    Camera3D camera;
    float near, far;
    Raylib_cs.Material material;
    bool materialLoaded;

    public int Triangles { get; private set; }

    /// <summary>Keeps what the main camera sees now; the number of meshes.</summary>
    public int Capture(Engine engine)
    {
        meshes.Clear();
        var cam = Renderer3D.MainCamera(engine);
        if (cam is null) return 0;
        int width = engine.Screen.Width, height = engine.Screen.Height;
        var list = world.List;
        list.CollectVisible(engine, cam, width, height, visible);
        Triangles = 0;
        foreach (var it in visible)
        {
            var gpu = world.Meshes.Get(it.Mesh);
            meshes.Add((gpu, RaylibSpace.Model(it.World), RaylibSpace.Color(it.Color)));
            foreach (var part in gpu.Parts) Triangles += part.TriangleCount;
        }
        // The same near and far planes as the game's view.
        list.Prepare(cam, width, height, engine.Environment);
        camera = RaylibSpace.Camera(cam);
        near = list.Near;
        far = list.Far;
        if (!materialLoaded) { material = Raylib.LoadMaterialDefault(); materialLoaded = true; }
        return meshes.Count;
    }

    /// <summary>One frame of the captured meshes.</summary>
    public unsafe void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(camera);
        foreach (var (mesh, model, color) in meshes)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            foreach (var part in mesh.Parts) Raylib.DrawMesh(part, material, model);
        }
        Raylib.EndMode3D();
    }
}
