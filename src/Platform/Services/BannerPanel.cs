namespace GulpCity.Platform.Services;

/// <summary>A loaded, visible banner for the desktop to draw as a panel (see <see cref="AdRect.Place"/>).</summary>
public sealed class BannerPanel
{
    internal BannerPanel(AdSize size, AdPosition position)
    {
        Size = size;
        Position = position;
        Label = $"Test ad {size.Width}x{size.Height}";
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }
    public string Label { get; }
}
