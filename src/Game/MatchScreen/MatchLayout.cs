using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Services;

namespace GulpCity.Game.MatchScreen;

/// <summary>
/// Places the match screen for the window's shape and the banner at the top: nothing that tells the player something
/// goes under the banner or on another panel, at any shape from tall to wide, and again whenever the window or the
/// banner changes. The corner clusters keep to the corners beside the banner where they fit and drop below it where
/// they do not; the clock takes the middle of the top row, or the left under the player's panel when the row is
/// full; the dialogs sit in the room under the banner. The bottom-right corner is left to the radar. Edge arrows
/// are pushed off the panels after the indicators have placed them.
/// </summary>
public class MatchLayout : Behaviour
{
    public const float Margin = 28, Gap = 16;
    public const float PauseSide = 100, PlayerPanelWidth = 374, PlayerPanelHeight = 150;
    public const float ClockWidth = 270, ClockHeight = 108;
    public const float RankingWidth = 420, RankingHeight = 5 * 66 - 8;
    public const float FeedHeight = 64, FeedWidth = 1000;
    /// <summary>The chart panel outside the results: smaller than this would not read; larger is empty space.</summary>
    public static readonly Vector2 MinChartSize = new(520, 300), MaxChartSize = new(860, 480);
    public static readonly Vector2 ReviveSize = new(780, 620), ResultsSize = new(1000, 880), RateSize = new(860, 600), PauseSize = new(700, 660);

    public MatchInterface ui = null!;

    readonly List<UiBox> keepOut = new();
    readonly List<UiBox> banners = new();
    int shownWidth, shownHeight, shownBanners = -1;
    float shownBannerKey;
    bool shownRevive;

    /// <summary>The canvas units per screen pixel are the reciprocal of the interface scale.</summary>
    float Scale => UiLayout.Scale(Screen);

    protected override void OnStart() => Apply();

    protected override void OnFrame()
    {
        bool revive = ui.RevivePanel.ActiveSelf;
        var visible = Engine.Services.AdSdk.VisibleBanners;
        // Which banners show, in one number: a change of size or place redoes the layout.
        float bannerKey = 0;
        for (int i = 0; i < visible.Count; i++) bannerKey += visible[i].Size.Width * 7 + visible[i].Size.Height + 10000 * (int)visible[i].Position;
        if (Screen.Width != shownWidth || Screen.Height != shownHeight || visible.Count != shownBanners || bannerKey != shownBannerKey || revive != shownRevive)
        {
            shownBannerKey = bannerKey;
            Apply();
        }
        // The kill feed lives above the dialogs but belongs to the play screen.
        bool feed = ui.PlayScreen.ActiveSelf;
        // While the match is played the arrows and the stick steer; the selection keeps to dialogs.
        Engine.Ui.FreeNavigation = !feed;
        if (ui.KillFeed.Owner.ActiveSelf != feed) ui.KillFeed.Owner.SetActive(feed);
    }

    protected override void OnAfterFrame() => KeepArrowsOffPanels();

    // ------------------------------------------------------------------ the banner's place

    /// <summary>The banners on screen now, in canvas units with the origin top-left.</summary>
    void ReadBanners()
    {
        banners.Clear();
        var visible = Engine.Services.AdSdk.VisibleBanners;
        float perDp = AdRect.PixelsPerDp(Screen.Width, Screen.Height), s = Scale;
        for (int i = 0; i < visible.Count; i++)
        {
            var r = AdRect.Place(visible[i].Size, visible[i].Position, Screen.Width, Screen.Height, perDp);
            banners.Add(new UiBox(new Vector2(r.X / s, r.Y / s), new Vector2(r.Width / s, r.Height / s)));
        }
    }

    /// <summary>How far from the top a widget spanning x0..x1 has to start to clear the banners (top-left units).</summary>
    float TopClear(float x0, float x1, float height)
    {
        float top = Margin;
        foreach (var b in banners)
        {
            if (b.Min.Y > height * 0.5f) continue;
            if (x1 + Gap <= b.Min.X || x0 - Gap >= b.Max.X) continue;
            top = MathF.Max(top, b.Max.Y + Gap);
        }
        return top;
    }

    float BandBottom(float height)
    {
        float bottom = 0;
        foreach (var b in banners)
            if (b.Min.Y <= height * 0.5f) bottom = MathF.Max(bottom, b.Max.Y);
        return bottom;
    }

    // ------------------------------------------------------------------ placing

    /// <summary>
    /// Puts a widget at a top-left corner in canvas units measured from its parent's top-left, anchored to the side
    /// of the screen it is on, so it keeps to that side until the next layout.
    /// </summary>
    void Put(SceneObject o, float left, float top, float width, float height)
    {
        var r = o.Get<UiRect>()!;
        float w = Screen.Width / Scale, centre = left + width / 2;
        float side = MathF.Abs(centre - w / 2) < 1 ? 0.5f : centre < w / 2 ? 0 : 1;
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(side, 1);
        r.AnchoredPosition = new Vector2(left + width * side - w * side, -top);
        r.SizeDelta = new Vector2(width, height);
    }

    public void Apply()
    {
        shownWidth = Screen.Width;
        shownHeight = Screen.Height;
        shownBanners = Engine.Services.AdSdk.VisibleBanners.Count;
        shownRevive = ui.RevivePanel.ActiveSelf;
        ReadBanners();
        float s = Scale, w = Screen.Width / s, h = Screen.Height / s;

        // The two corner clusters.
        float leftRight = Margin + PauseSide + 10 + PlayerPanelWidth;
        float leftTop = TopClear(Margin, leftRight, h);
        Put(ui.PauseButton.Owner, Margin, leftTop, PauseSide, PauseSide);
        Put(ui.PlayerPanel, Margin + PauseSide + 10, leftTop, PlayerPanelWidth, PlayerPanelHeight);
        float leftBottom = leftTop + PlayerPanelHeight;

        float rankLeft = w - Margin - RankingWidth;
        float rankTop = TopClear(rankLeft, w - Margin, h);
        Put(ui.Ranking, rankLeft, rankTop, RankingWidth, RankingHeight);
        float rankBottom = rankTop + RankingHeight;

        // The clock: the middle of the top row when the row has room for it, else under the player's panel.
        float gapLeft = leftRight + Gap, gapRight = rankLeft - Gap;
        float clockLeft = (w - ClockWidth) / 2, clockTop;
        bool clockInRow = clockLeft >= gapLeft && clockLeft + ClockWidth <= gapRight;
        if (clockInRow) clockTop = TopClear(clockLeft, clockLeft + ClockWidth, h);
        else
        {
            clockLeft = Margin;
            clockTop = leftBottom + Gap;
        }
        Put(ui.Clock, clockLeft, clockTop, ClockWidth, ClockHeight);
        float clockBottom = clockTop + ClockHeight;

        // The kill feed: in the room between the clusters, under the clock, when that room is wide enough for a
        // line; else across the screen under everything. While the revive offer is open it sits right above it.
        float room = gapRight - gapLeft;
        float feedLeft, feedTop, feedWidth;
        if (room >= 560 && clockInRow)
        {
            feedWidth = MathF.Min(FeedWidth, room);
            feedLeft = (gapLeft + gapRight - feedWidth) / 2;
            feedTop = clockBottom + Gap;
        }
        else
        {
            feedWidth = MathF.Min(FeedWidth, w - 2 * Margin);
            feedLeft = (w - feedWidth) / 2;
            feedTop = MathF.Max(MathF.Max(leftBottom, clockBottom), rankBottom) + Gap;
        }

        // Dialogs: in the room under the banner band.
        float band = BandBottom(h);
        float roomTop = band > 0 ? band + Gap : Margin;
        PlaceResults(w, h, roomTop);
        PutDialog(ui.RateBox, RateSize, w, h, roomTop);
        PutDialog(ui.PauseBox, PauseSize, w, h, roomTop);

        // The revive offer leaves a line above it for the kill feed.
        float reviveTop = PutDialog(ui.ReviveBox, ReviveSize, w, h, roomTop + FeedHeight + Gap);
        if (shownRevive)
        {
            feedWidth = MathF.Min(FeedWidth, w - 2 * Margin);
            feedLeft = (w - feedWidth) / 2;
            feedTop = reviveTop - Gap - FeedHeight;
        }
        Put(ui.KillFeed.Owner, feedLeft, feedTop, feedWidth, FeedHeight);

        // The countdown's opponents: one row, as wide as the screen allows.
        float rowWidth = MathF.Min(1300, w - 2 * Margin), pill = (rowWidth - 5 * 20) / 4;
        var row = ui.IntroRow.Get<UiRect>()!;
        row.SizeDelta = new Vector2(rowWidth, 80);
        for (int k = 0; k < 4; k++)
        {
            var r = ui.IntroPills[k].Get<UiRect>()!;
            r.AnchoredPosition = new Vector2(20 + k * (pill + 20), 0);
            r.SizeDelta = new Vector2(pill, 76);
            ui.IntroNames[k].Owner.Get<UiRect>()!.SizeDelta = new Vector2(pill - 20, 70);
        }
    }

    /// <summary>
    /// The results panel with the match's chart: beside it when the window is wide enough, under it when it is tall
    /// enough, else the chart waits inside the panel, in the table's place, behind a toggle.
    /// </summary>
    void PlaceResults(float w, float h, float roomTop)
    {
        var chart = ui.Results.Get<GulpCity.Game.Results.MatchChart>();
        float sideRoom = w - 2 * Margin - ResultsSize.X - Gap;
        float below = h - Margin - roomTop - ResultsSize.Y - Gap;
        if (sideRoom >= MinChartSize.X)
        {
            float cw = MathF.Min(MaxChartSize.X, sideRoom), ch = MathF.Min(ResultsSize.Y, MathF.Max(MinChartSize.Y, cw * 0.62f));
            float left = (w - ResultsSize.X - Gap - cw) / 2;
            float top = PutDialog(ui.ResultsBox, ResultsSize, w, h, roomTop);
            Put(ui.ResultsBox, left, top, ResultsSize.X, ResultsSize.Y);
            Put(ui.ChartPanel, left + ResultsSize.X + Gap, top + (ResultsSize.Y - ch) / 2, cw, ch);
            if (chart is not null) chart.Cramped = false;
        }
        else if (below >= MinChartSize.Y)
        {
            float ch = MathF.Min(MaxChartSize.Y, below), total = ResultsSize.Y + Gap + ch;
            float top = roomTop + MathF.Max(0, (h - Margin - roomTop - total) / 2);
            float left = (w - ResultsSize.X) / 2;
            Put(ui.ResultsBox, left, top, ResultsSize.X, ResultsSize.Y);
            Put(ui.ChartPanel, left, top + ResultsSize.Y + Gap, ResultsSize.X, ch);
            if (chart is not null) chart.Cramped = false;
        }
        else
        {
            PutDialog(ui.ResultsBox, ResultsSize, w, h, roomTop);
            if (chart is not null) chart.Cramped = true;
        }
    }

    /// <summary>Centres a dialog's panel in the room below <paramref name="roomTop"/>, or as high as it must go to fit; returns its top.</summary>
    float PutDialog(SceneObject panel, Vector2 size, float w, float h, float roomTop)
    {
        float top = roomTop + MathF.Max(0, (h - Margin - roomTop - size.Y) / 2);
        if (top + size.Y > h) top = MathF.Max(0, h - size.Y);
        Put(panel, (w - size.X) / 2, top, size.X, size.Y);
        return top;
    }

    // ------------------------------------------------------------------ the arrows

    /// <summary>The panels, in screen pixels (origin bottom-left), that carry information: the arrows keep off them.</summary>
    readonly List<UiBox> overlapCheck = new();

    /// <summary>Whether a box on the screen overlaps any panel that carries information (see <see cref="CollectPanels"/>).</summary>
    public bool OverPanel(UiBox box)
    {
        overlapCheck.Clear();
        CollectPanels(overlapCheck);
        foreach (var p in overlapCheck)
            if (box.Min.X < p.Max.X && box.Max.X > p.Min.X && box.Min.Y < p.Max.Y && box.Max.Y > p.Min.Y) return true;
        return false;
    }

    public void CollectPanels(List<UiBox> into)
    {
        var screen = Screen;
        Add(into, ui.PauseButton.Owner, screen);
        Add(into, ui.PlayerPanel, screen);
        Add(into, ui.Clock, screen);
        Add(into, ui.Ranking, screen);
        Add(into, ui.JoystickArea, screen);
        if (SceneObject.Exists(ui.Radar) && ui.Radar.ActiveInHierarchy) Add(into, ui.Radar, screen);
        float s = Scale;
        foreach (var b in banners)
            into.Add(new UiBox(new Vector2(b.Min.X * s, screen.Height - b.Max.Y * s), b.Size * s));
    }

    static void Add(List<UiBox> into, SceneObject o, Screen screen)
    {
        if (o.Get<UiRect>() is { } r) into.Add(r.ComputeRect(screen));
    }

    void KeepArrowsOffPanels()
    {
        if (!ui.PlayScreen.ActiveSelf) return;
        keepOut.Clear();
        CollectPanels(keepOut);
        var screen = Screen;
        for (int k = 0; k < ui.Arrows.Length; k++)
        {
            var arrow = ui.Arrows[k];
            if (arrow is null || !arrow.Owner.ActiveSelf) continue;
            UiBox box = arrow.ComputeRect(screen);
            Vector2 half = box.Size * 0.5f;
            Vector2 c = Vector2.Clamp(box.Center, half, new Vector2(screen.Width, screen.Height) - half);
            if (Free(c, half)) { Move(arrow, box, c); continue; }
            // Slide along the rim the arrow sits on, both ways at once, to the nearest free spot.
            float inset = MathF.Max(MathF.Min(MathF.Min(c.X, screen.Width - c.X), MathF.Min(c.Y, screen.Height - c.Y)), MathF.Max(half.X, half.Y));
            float rw = MathF.Max(0, screen.Width - 2 * inset), rh = MathF.Max(0, screen.Height - 2 * inset);
            float perimeter = 2 * (rw + rh);
            if (perimeter <= 0) continue;
            float at = RimParameter(c, inset, rw, rh), step = MathF.Max(4, half.X * 0.25f);
            for (float d = step; d < perimeter / 2; d += step)
            {
                Vector2 p = RimPoint(at + d, inset, rw, rh, perimeter);
                if (Free(p, half)) { Move(arrow, box, p); break; }
                p = RimPoint(at - d, inset, rw, rh, perimeter);
                if (Free(p, half)) { Move(arrow, box, p); break; }
            }
        }
    }

    bool Free(Vector2 c, Vector2 half)
    {
        for (int i = 0; i < keepOut.Count; i++)
            if (Overlaps(c, half, keepOut[i])) return false;
        return true;
    }

    void Move(UiRect arrow, UiBox box, Vector2 centre)
    {
        if (centre != box.Center) arrow.SetScreenPosition(centre + (arrow.Pivot - new Vector2(0.5f)) * box.Size, Screen);
    }

    /// <summary>Distance along the rim (bottom edge left to right, then up the right, back along the top, down the left).</summary>
    static float RimParameter(Vector2 c, float inset, float rw, float rh)
    {
        float x = Math.Clamp(c.X - inset, 0, rw), y = Math.Clamp(c.Y - inset, 0, rh);
        float toBottom = y, toRight = rw - x, toTop = rh - y, toLeft = x;
        float nearest = MathF.Min(MathF.Min(toBottom, toRight), MathF.Min(toTop, toLeft));
        if (nearest == toBottom) return x;
        if (nearest == toRight) return rw + y;
        if (nearest == toTop) return rw + rh + (rw - x);
        return 2 * rw + rh + (rh - y);
    }

    static Vector2 RimPoint(float t, float inset, float rw, float rh, float perimeter)
    {
        t %= perimeter;
        if (t < 0) t += perimeter;
        Vector2 p;
        if (t < rw) p = new(t, 0);
        else if (t < rw + rh) p = new(rw, t - rw);
        else if (t < 2 * rw + rh) p = new(rw - (t - rw - rh), rh);
        else p = new(0, rh - (t - 2 * rw - rh));
        return p + new Vector2(inset);
    }

    static bool Overlaps(Vector2 c, Vector2 half, UiBox b) =>
        c.X - half.X < b.Max.X && c.X + half.X > b.Min.X && c.Y - half.Y < b.Max.Y && c.Y + half.Y > b.Min.Y;
}
