using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;

namespace GulpCity.Game.MatchScreen;

/// <summary>A score popup drifts up and fades during its one second on screen; it never shows over a panel.</summary>
public class PopupRise : Behaviour
{
    public UiRect rect = null!;
    public Label label = null!;
    public float rise = 160f;
    /// <summary>The match screen's layout, which knows its panels: a popup over one of them does not show.</summary>
    public MatchLayout? layout;
    static readonly float[] lanes = [0f, -260f, 260f];
    Vector2 start;
    float age;

    protected override void OnActivated()
    {
        age = 0;
        // Popups alive together spread over a few lanes and heights instead of piling up.
        int n = Math.Max(0, Owner.Placement.GetSiblingIndex());
        start = rect.AnchoredPosition + new Vector2(lanes[n % lanes.Length], -75f * (n / lanes.Length % 3));
    }

    protected override void OnFrame()
    {
        age += Clock.DeltaTime;
        float t = MathF.Min(1, age);
        rect.AnchoredPosition = start + new Vector2(0, rise * (1 - (1 - t) * (1 - t)));
        float alpha = t < 0.6f ? 1f : MathF.Max(0, 1 - (t - 0.6f) / 0.4f);
        label.Color = label.Color.WithAlpha(OverPanel() ? 0f : alpha);
    }

    /// <summary>Whether the popup, where it stands now, overlaps a panel (the ranking rows, the clock...).</summary>
    public bool OverPanel() => layout is { IsRemoved: false } && layout.OverPanel(rect.ComputeRect(Screen));
}
