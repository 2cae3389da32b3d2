using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Presentation;

/// <summary>
/// A soft round shadow on the ground under a ball: a flat dark disc that fades out toward its rim, following the
/// ball and as wide as the ball's drawn size. It hides with the ball.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    /// <summary>The object whose size the shadow takes (the shown skin of the player's ball); the ball itself when null.</summary>
    public SceneObject? sizeOf;
    public Func<SceneObject?>? sizeSource;
    public float spread = 1.75f;
    SceneObject? disc;

    static readonly Lazy<MeshData> mesh = new(() => Disc(0.42f));

    /// <summary>A flat disc of diameter 1 lying on the ground, darkest in the middle and clear at its rim.</summary>
    public static MeshData Disc(float darkness)
    {
        const int n = 20;
        var v = new Vector3[1 + 2 * n];
        var c = new Rgba[v.Length];
        var nrm = new Vector3[v.Length];
        var idx = new List<int>();
        v[0] = Vector3.Zero;
        c[0] = new Rgba(0, 0, 0, darkness);
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            Vector3 d = new(MathF.Cos(a), 0, MathF.Sin(a));
            v[1 + i] = d * 0.3f;
            c[1 + i] = new Rgba(0, 0, 0, darkness * 0.8f);
            v[1 + n + i] = d * 0.5f;
            c[1 + n + i] = new Rgba(0, 0, 0, 0);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            // Counter-clockwise seen from above, so the disc faces up.
            idx.AddRange([0, 1 + j, 1 + i]);
            idx.AddRange([1 + i, 1 + j, 1 + n + j]);
            idx.AddRange([1 + i, 1 + n + j, 1 + n + i]);
        }
        for (int i = 0; i < v.Length; i++) nrm[i] = Vector3.UnitY;
        return new MeshData { Vertices = v, Colors = c, Normals = nrm, Indices = idx.ToArray(), Name = "blob shadow" };
    }

    /// <summary>A shadow that stays with its object, for things that do not grow (cars): a child disc under its footprint.</summary>
    public static SceneObject Under(SceneObject o, Vector3 footprint, float height)
    {
        var s = o.Engine.CreateObject("Shadow", o);
        s.Placement.LocalPosition = new Vector3(0, -height / 2 + 0.06f, 0);
        s.Placement.LocalScale = new Vector3(footprint.X * 1.7f, 1, footprint.Z * 1.45f);
        Dress(s);
        return s;
    }

    static void Dress(SceneObject s)
    {
        var r = s.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMesh.Custom;
        r.CustomMesh = mesh.Value;
        r.Transparent = true;
        r.Unlit = true;
    }

    protected override void OnStart()
    {
        disc = Engine.CreateObject(Owner.Name + " Shadow");
        Dress(disc);
        Place();
    }

    protected override void OnActivated() { if (SceneObject.Exists(disc)) disc!.SetActive(true); }
    protected override void OnDeactivated() { if (SceneObject.Exists(disc)) disc!.SetActive(false); }
    protected override void OnRemoved() { if (SceneObject.Exists(disc)) Remove(disc); }

    protected override void OnAfterFrame() => Place();

    void Place()
    {
        if (!SceneObject.Exists(disc)) return;
        var size = sizeSource?.Invoke() ?? sizeOf ?? Owner;
        bool shown = SceneObject.Exists(size) && size!.ActiveInHierarchy;
        if (disc!.ActiveSelf != shown) disc.SetActive(shown);
        if (!shown) return;
        float across = size!.Placement.LossyScale.X;
        // A big ball hides more of the ground round it from the camera above: its shadow reaches further out.
        float d = across * (spread + 0.9f * MathF.Min(1, across / 20f));
        Vector3 p = Placement.Position;
        // A ball in the air casts a smaller shadow.
        float lift = MathF.Max(0, p.Y - across * 0.5f);
        float k = 1f / (1f + lift * 0.15f);
        disc.Placement.Position = new Vector3(p.X, 0.06f, p.Z);
        disc.Placement.LocalScale = new Vector3(d * k, 1, d * k);
    }
}
