namespace GulpCity.Platform.Core;

/// <summary>Window size in pixels. A window resized to nothing keeps a 1 × 1 minimum so no maths divides by zero.</summary>
public sealed class Screen
{
    int width = 1280, height = 720;
    public int Width { get => width; set => width = Math.Max(1, value); }
    public int Height { get => height; set => height = Math.Max(1, value); }
    public float Aspect => (float)width / height;
}

