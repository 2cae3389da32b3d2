namespace GulpCity.Platform.Rendering;

/// <summary>What of a renderer is drawn at a given size on screen.</summary>
public enum DrawLevel { None, Far, Full }
