using System.Globalization;
using System.Numerics;
using GulpCity.Platform.Interface;
using Raylib_cs;

namespace GulpCity.Desktop.Interface;

/// <summary>
/// Draws the stand-in ads and the leaderboard screen above the game, and answers which of their controls a
/// click hits. Layout works in top-left pixels and scales with the window height like the canvases.
/// </summary>
sealed class OverlayRenderer(TextPainter text, IOverlaySource source)
{
    public enum Control { None, CloseAd, AdBody, CloseBoard, BoardBackdrop, Banner }

    public readonly record struct Hit(Control Control, int Index = 0);

    static readonly Color Dark = new(12, 14, 22, 235);
    static readonly Color Panel = new(250, 250, 252, 255);
    static readonly Color Ink = new(30, 34, 48, 255);
    static readonly Color Accent = new(255, 196, 0, 255);

    readonly List<OverlayBanner> banners = new();
    int width, height;
    float scale = 1f;

    public IOverlaySource Source => source;

    /// <summary>A full-screen overlay takes every click away from the game.</summary>
    public bool Modal => source.Ad is not null || source.Board is not null;

    public void Layout(int screenWidth, int screenHeight)
    {
        width = Math.Max(1, screenWidth);
        height = Math.Max(1, screenHeight);
        scale = height / 1080f;
    }

    Rectangle AdCloseRect() => new(width - 280 * scale, 36 * scale, 240 * scale, 92 * scale);

    Rectangle BoardRect()
    {
        float w = MathF.Min(1000 * scale, width * 0.92f), h = MathF.Min(860 * scale, height * 0.92f);
        return new Rectangle((width - w) * 0.5f, (height - h) * 0.5f, w, h);
    }

    Rectangle BoardCloseRect()
    {
        var p = BoardRect();
        float s = 84 * scale;
        return new Rectangle(p.X + p.Width - s - 20 * scale, p.Y + 20 * scale, s, s);
    }

    static Rectangle BannerRect(OverlayBanner b) => new(b.X, b.Y, b.Width, b.Height);

    /// <summary>What a click at a top-left pixel lands on: the topmost overlay decides.</summary>
    public Hit HitTest(Vector2 p)
    {
        if (source.Ad is { } ad)
            return new(ad.CanClose && Raylib.CheckCollisionPointRec(p, AdCloseRect()) ? Control.CloseAd : Control.AdBody);
        if (source.Board is not null)
            return new(Raylib.CheckCollisionPointRec(p, BoardCloseRect()) ? Control.CloseBoard : Control.BoardBackdrop);
        banners.Clear();
        source.GetBanners(banners, width, height);
        for (int i = banners.Count - 1; i >= 0; i--)
            if (Raylib.CheckCollisionPointRec(p, BannerRect(banners[i]))) return new(Control.Banner, i);
        return new(Control.None);
    }

    public void Click(Hit hit)
    {
        switch (hit.Control)
        {
            case Control.CloseAd: source.CloseAd(); break;
            case Control.AdBody: source.ClickAd(); break;
            case Control.CloseBoard: source.CloseBoard(); break;
            case Control.Banner: source.ClickBanner(hit.Index); break;
        }
    }

    /// <summary>The back key: closes the leaderboard, or the ad once it may be closed.</summary>
    public void Back()
    {
        if (source.Ad is { } ad) { if (ad.CanClose) source.CloseAd(); }
        else if (source.Board is not null) source.CloseBoard();
    }

    public void Draw(Vector2 pointer)
    {
        banners.Clear();
        source.GetBanners(banners, width, height);
        foreach (var b in banners) DrawBanner(b);
        if (source.Board is { } board) DrawBoard(board, pointer);
        if (source.Ad is { } ad) DrawAd(ad, pointer);
        if (source.Notice is { } notice) DrawNotice(notice);
    }

    /// <summary>A strip along the top, over the banner rather than any of the game's own screens; it takes no clicks and the game goes on under it.</summary>
    void DrawNotice(string notice)
    {
        float h = 80 * scale, w = MathF.Min(1300 * scale, width * 0.94f);
        var r = new Rectangle((width - w) * 0.5f, 12 * scale, w, h);
        Raylib.DrawRectangleRounded(r, 0.3f, 8, new Color(150, 30, 30, 235));
        float size = 40 * scale, room = w - 40 * scale;
        // A long message takes two lines, broken at the space nearest its middle, and shrinks to fit the strip.
        if (text.Measure(notice, size).X > room)
        {
            int mid = notice.Length / 2, before = notice.LastIndexOf(' ', mid), after = notice.IndexOf(' ', mid);
            int cut = before < 0 ? after : after < 0 || mid - before <= after - mid ? before : after;
            if (cut > 0) notice = notice[..cut] + "\n" + notice[(cut + 1)..];
            size = MathF.Min(h / (TextPainter.LineHeight(1) + 1) * 0.9f, size);
            float wide = text.Measure(notice, size).X;
            if (wide > room) size *= room / wide;
        }
        text.Draw(notice, r, size, TextAlign.Center, TextVAlign.Middle, Color.White);
    }

    void DrawBanner(OverlayBanner b)
    {
        var r = BannerRect(b);
        if (r.Width < 1 || r.Height < 1) return;
        Raylib.DrawRectangleRec(r, new Color(245, 245, 245, 250));
        Raylib.DrawRectangleLinesEx(r, MathF.Max(1, 2 * scale), new Color(150, 150, 160, 255));
        float badge = MathF.Min(r.Height * 0.45f, 40 * scale);
        var tag = new Rectangle(r.X + 4 * scale, r.Y + 4 * scale, badge * 1.6f, badge);
        Raylib.DrawRectangleRec(tag, Accent);
        text.Draw("Ad", tag, badge * 0.7f, TextAlign.Center, TextVAlign.Middle, Ink);
        string label = string.IsNullOrEmpty(b.Text) ? "Advertisement" : b.Text;
        text.Draw(label, r, MathF.Min(r.Height * 0.4f, 44 * scale), TextAlign.Center, TextVAlign.Middle, Ink);
    }

    void DrawAd(OverlayAd ad, Vector2 pointer)
    {
        Raylib.DrawRectangle(0, 0, width, height, Dark);
        var full = new Rectangle(0, 0, width, height);
        string kind = ad.Heading.Length > 0 ? ad.Heading : ad.Kind == OverlayAdKind.RewardedVideo ? "Rewarded video" : "Advertisement";
        // The texts start below any banner still showing at the top.
        float bandBottom = 0;
        foreach (var b in banners) if (b.Y < height * 0.5f) bandBottom = MathF.Max(bandBottom, b.Y + b.Height);
        float top = MathF.Max(60 * scale, bandBottom + 24 * scale);
        text.Draw(kind, full with { Y = top, Height = 60 * scale }, 40 * scale, TextAlign.Center, TextVAlign.Middle, new Color(200, 205, 220, 255));
        text.Draw(string.IsNullOrEmpty(ad.Title) ? "Ad" : ad.Title, full with { Y = top + 140 * scale, Height = 120 * scale }, 72 * scale,
            TextAlign.Center, TextVAlign.Middle, Color.White, outline: Ink, outlineWidth: 3 * scale);
        int seconds = (int)Math.Ceiling(Math.Max(0, ad.SecondsLeft));
        var ring = new Vector2(width * 0.5f, height * 0.56f);
        float rr = 170 * scale;
        Raylib.DrawRing(ring, rr * 0.86f, rr, 0, 360, 64, new Color(255, 255, 255, 60));
        text.Draw(seconds.ToString(CultureInfo.InvariantCulture), new Rectangle(ring.X - rr, ring.Y - rr, rr * 2, rr * 2), 200 * scale,
            TextAlign.Center, TextVAlign.Middle, Accent);

        var close = AdCloseRect();
        string caption = string.IsNullOrEmpty(ad.CloseLabel) ? "Close" : ad.CloseLabel;
        bool hot = ad.CanClose && Raylib.CheckCollisionPointRec(pointer, close);
        var fill = !ad.CanClose ? new Color(90, 92, 100, 160) : hot ? new Color(255, 255, 255, 255) : new Color(230, 232, 238, 240);
        Raylib.DrawRectangleRounded(close, 0.4f, 8, fill);
        Icons.Draw("close", new Vector2(close.X + close.Height * 0.5f, close.Y + close.Height * 0.5f), close.Height * 0.42f, 0, Ink);
        text.Draw(caption, close with { X = close.X + close.Height * 0.8f, Width = close.Width - close.Height * 0.9f }, 40 * scale,
            TextAlign.Center, TextVAlign.Middle, ad.CanClose ? Ink : new Color(40, 42, 50, 200));
    }

    void DrawBoard(OverlayBoard board, Vector2 pointer)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 170));
        var p = BoardRect();
        Raylib.DrawRectangleRounded(p, 0.06f, 10, Panel);
        var head = p with { Height = 120 * scale };
        Icons.Draw("leaderboard", new Vector2(p.X + 70 * scale, p.Y + 60 * scale), 60 * scale, 0, Accent);
        text.Draw(string.IsNullOrEmpty(board.Title) ? "Leaderboard" : board.Title, head, 56 * scale, TextAlign.Center, TextVAlign.Middle, Ink);

        var close = BoardCloseRect();
        bool hot = Raylib.CheckCollisionPointRec(pointer, close);
        Raylib.DrawCircleV(new Vector2(close.X + close.Width * 0.5f, close.Y + close.Height * 0.5f), close.Width * 0.5f,
            hot ? new Color(235, 80, 80, 255) : new Color(210, 60, 60, 255));
        Icons.Draw("close", new Vector2(close.X + close.Width * 0.5f, close.Y + close.Height * 0.5f), close.Width * 0.5f, 0, Color.White);

        float rowH = 66 * scale, top = p.Y + 140 * scale, left = p.X + 40 * scale, right = p.X + p.Width - 40 * scale;
        int fits = Math.Max(0, (int)((p.Y + p.Height - 30 * scale - top) / rowH));
        if (board.Rows.Count == 0)
            text.Draw("No scores yet", p with { Y = top, Height = rowH * 2 }, 40 * scale, TextAlign.Center, TextVAlign.Middle, new Color(120, 124, 140, 255));
        for (int i = 0; i < board.Rows.Count && i < fits; i++)
        {
            var row = board.Rows[i];
            var r = new Rectangle(left, top + i * rowH, right - left, rowH - 8 * scale);
            Raylib.DrawRectangleRounded(r, 0.35f, 8, row.IsPlayer ? new Color(255, 236, 160, 255) : new Color(236, 238, 244, 255));
            float size = 36 * scale;
            text.Draw(row.Rank.ToString(CultureInfo.InvariantCulture), r with { X = r.X + 20 * scale, Width = 80 * scale }, size, TextAlign.Left, TextVAlign.Middle, Ink);
            text.Draw(row.Name, r with { X = r.X + 110 * scale, Width = r.Width * 0.6f }, size, TextAlign.Left, TextVAlign.Middle, Ink);
            text.Draw(row.ScoreText, r with { Width = r.Width - 24 * scale }, size, TextAlign.Right, TextVAlign.Middle, Ink);
        }
    }
}
