using GulpCity.Platform.Core;

namespace GulpCity.Platform.Rendering;

/// <summary>
/// What the renderer may draw, listed as components are added and removed (as cameras and canvases are), so a frame
/// never walks the whole scene to find them. Removed ones are dropped on the next read, keeping the order of addition.
/// </summary>
public sealed class Drawables
{
    readonly List<MeshRenderer> renderers = new();
    readonly List<ParticleBurst> bursts = new();
    readonly List<ShatterEffect> shatters = new();
    readonly List<DirectionalLight> lights = new();
    bool stale;

    public IReadOnlyList<MeshRenderer> Renderers { get { Compact(); return renderers; } }
    public IReadOnlyList<ParticleBurst> Bursts { get { Compact(); return bursts; } }
    public IReadOnlyList<ShatterEffect> Shatters { get { Compact(); return shatters; } }
    public IReadOnlyList<DirectionalLight> Lights { get { Compact(); return lights; } }

    /// <summary>Counts every removal, so a reader can tell that something it holds on to may be gone.</summary>
    public long Removals { get; private set; }

    internal void Added(Component c)
    {
        switch (c)
        {
            case MeshRenderer r: renderers.Add(r); break;
            case ParticleBurst p: bursts.Add(p); break;
            case ShatterEffect s: shatters.Add(s); break;
            case DirectionalLight l: lights.Add(l); break;
        }
    }

    internal void Removed(Component c)
    {
        if (c is not (MeshRenderer or ParticleBurst or ShatterEffect or DirectionalLight)) return;
        stale = true;
        Removals++;
    }

    void Compact()
    {
        if (!stale) return;
        stale = false;
        renderers.RemoveAll(static r => r.IsRemoved);
        bursts.RemoveAll(static p => p.IsRemoved);
        shatters.RemoveAll(static s => s.IsRemoved);
        lights.RemoveAll(static l => l.IsRemoved);
    }
}
