using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Presentation;

/// <summary>An arrow on the screen's rim pointing at an opponent that is off screen, near an edge, or behind the camera.</summary>
public class Indicator : Behaviour
{
    public SceneObject player;
    public UiRect arrow;
    public Camera mainCamera;
    public Vector3 frontVectorCamera;
    public Vector3 backVectorCamera;
    public int resX;
    public int resY;
    public int margin = 100;
    /// <summary>The arrow's angle in degrees about the axis out of the screen (0 points up); also set on the arrow's rotation.</summary>
    public float angle;

    /// <summary>Where the arrow goes, how it is turned, and whether it shows.</summary>
    public readonly record struct ArrowPlacement(Vector2 Position, float Angle, bool Shown);

    int readWidth, readHeight;

    protected override void OnStart()
    {
        mainCamera = Engine.MainCamera!;
        ReadScreenSize();
    }

    /// <summary>The window can be resized or go fullscreen: the rim follows the new size, read once per change.</summary>
    void ReadScreenSize()
    {
        resX = readWidth = Screen.Width;
        resY = readHeight = Screen.Height;
    }

    protected override void OnFrame()
    {
        if (Screen.Width != readWidth || Screen.Height != readHeight) ReadScreenSize();
        if (mainCamera is null || mainCamera.IsRemoved)
        {
            mainCamera = Engine.MainCamera!;
            if (mainCamera is null) return;
        }
        // The window may have changed shape since the first run.
        resX = Screen.Width;
        resY = Screen.Height;
        var cam = mainCamera.Placement;
        frontVectorCamera = cam.Position + cam.Forward;
        backVectorCamera = cam.Position - cam.Forward;
        IndicateObject();
    }

    public void IndicateObject()
    {
        if (mainCamera is null || arrow is null) return;
        Vector3 p = Placement.Position;
        bool inFront = Vector3.Distance(frontVectorCamera, p) < Vector3.Distance(backVectorCamera, p);
        Vector3 s = mainCamera.WorldToScreenPoint(p, Screen);
        var placed = Place(new Vector2(s.X, s.Y), inFront, resX, resY, margin);

        arrow.SetScreenPosition(placed.Position, Screen);
        angle = placed.Angle;
        arrow.Owner.Placement.LocalRotation = MathUtil.Euler(0, 0, angle);
        arrow.Rotation = angle;
        if (arrow.Owner.ActiveSelf != placed.Shown) arrow.Owner.SetActive(placed.Shown);
    }

    /// <summary>
    /// The rim point where the line from the screen centre through the projected point <paramref name="s"/> meets the
    /// rim inset by <paramref name="margin"/>. Behind the camera the projection is mirrored through the centre, so the
    /// edge choices swap. At the exact centre the line has no direction; the arrow then sits mid-way on the chosen row.
    /// </summary>
    public static ArrowPlacement Place(Vector2 s, bool inFront, int resX, int resY, int margin)
    {
        float cx = resX / 2, cy = resY / 2;
        float left = margin, right = resX - margin, bottom = margin, top = resY - margin;
        float ex, ey;
        if (inFront)
        {
            ex = s.X <= cx ? left : right;
            ey = s.Y <= cy ? bottom : top;
        }
        else
        {
            ex = s.X <= cx ? right : left;
            ey = s.Y <= cy ? top : bottom;
        }

        float x, y;
        float xh = (s.X - cx) * (ey - cy) / (s.Y - cy) + cx;
        // Outside the span, infinite (s on the centre row) or not a number all fall through to the column crossing.
        if (left <= xh && xh <= right) { x = xh; y = ey; }
        else { x = ex; y = (ex - cx) * ((s.Y - cy) / (s.X - cx)) + cy; }
        if (!float.IsFinite(x) || !float.IsFinite(y)) { x = cx; y = ey; }

        float a;
        if (x == left) a = RemapValueRange(y, bottom, top, 135, 45);
        else if (x == right) a = RemapValueRange(y, bottom, top, -135, -45);
        else if (y == bottom) a = RemapValueRange(x, left, right, 135, 225);
        else a = RemapValueRange(x, left, right, 45, -45);

        bool shown = s.X <= left || s.Y <= bottom || s.X >= right || s.Y >= top || !inFront;
        return new ArrowPlacement(new Vector2(x, y), a, shown);
    }

    /// <summary>Linear map without clamping. An empty source range (a screen no taller than two margins) maps to the start.</summary>
    public static float RemapValueRange(float value, float rangeFromMin, float rangeFromMax, float rangeToMin, float rangeToMax)
    {
        float span = rangeFromMax - rangeFromMin;
        if (span == 0) return rangeToMin;
        return (value - rangeFromMin) * (rangeToMax - rangeToMin) / span + rangeToMin;
    }
}
