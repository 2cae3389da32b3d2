using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Rendering;

public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    /// <summary>Half the visible height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 10f;
    public int CullingMask { get; set; } = Layers.Everything;
    public RenderTarget? Target { get; set; }
    public Rgba Background { get; set; } = Rgba.Hex(0x87CEEB);
    public bool IsMain { get; set; }
    public int Depth { get; set; }
    public bool FogEnabled { get; set; } = true;
    /// <summary>
    /// The sky and the merged blocks this camera sees are drawn once into a picture, kept while the camera, the picture's
    /// size, the blocks and the light stay as they are; everything else is drawn over it each frame. For a still view
    /// where nothing merged stands in front of what moves (the menu's turning skin).
    /// </summary>
    public bool StillBackdrop { get; set; }

    public float AspectFor(Screen screen) => Target is { } t ? (float)t.Width / t.Height : screen.Aspect;

    public Matrix4x4 ViewMatrix()
    {
        // View space: x right, y up, z forward (left-handed), matching the world.
        Matrix4x4 world = Matrix4x4.CreateFromQuaternion(Placement.Rotation) * Matrix4x4.CreateTranslation(Placement.Position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>World point to pixels, origin bottom-left; z is the distance in front of the camera (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Screen screen)
    {
        float w = Target?.Width ?? screen.Width, h = Target?.Height ?? screen.Height;
        Vector3 v = Vector3.Transform(world, ViewMatrix());
        if (Orthographic)
        {
            float halfH = OrthographicSize, halfW = halfH * (w / h);
            return new Vector3((v.X / halfW * 0.5f + 0.5f) * w, (v.Y / halfH * 0.5f + 0.5f) * h, v.Z);
        }
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        // A point behind the camera divides by a negative depth and comes out mirrored through the centre.
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float ndcX = v.X / (z * tan * (w / h));
        float ndcY = v.Y / (z * tan);
        return new Vector3((ndcX * 0.5f + 0.5f) * w, (ndcY * 0.5f + 0.5f) * h, v.Z);
    }

    /// <summary>Direction of the ray through a pixel (origin bottom-left).</summary>
    public Vector3 ScreenPointToDirection(Vector2 pixel, Screen screen)
    {
        float w = Target?.Width ?? screen.Width, h = Target?.Height ?? screen.Height;
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float x = (pixel.X / w * 2 - 1) * tan * (w / h), y = (pixel.Y / h * 2 - 1) * tan;
        return Vector3.Normalize(Placement.TransformDirection(new Vector3(x, y, 1)));
    }
}
