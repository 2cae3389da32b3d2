namespace GulpCity.Platform.Core;

/// <summary>
/// The game's render layers, by number and name. Layer numbers are bit indices of camera and ray masks; an object
/// is on "Default" unless a scene puts it elsewhere.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Interface widgets.</summary>
    public const int Interface = 1;
    /// <summary>What the mini-map camera draws (the radar's markers).</summary>
    public const int Map = 2;
    /// <summary>What no camera draws.</summary>
    public const int Invisible = 3;
    /// <summary>The mini-map's own picture.</summary>
    public const int Minimap = 4;

    static readonly string[] names = ["Default", "interface", "map", "invisible", "minimap"];

    public static int NameToLayer(string name) => Array.IndexOf(names, name);
    public static string LayerToName(int layer) => layer >= 0 && layer < names.Length ? names[layer] : "";
    public static int Mask(params int[] layers) { int m = 0; foreach (int l in layers) m |= 1 << l; return m; }
    public const int Everything = ~0;
}
