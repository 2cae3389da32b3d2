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
    public enum Control { None, CloseAd, AdBody, CloseBoard, BoardBackdrop, SwitchBoard, Banner, CopyLink, CloseLink, LinkBackdrop }

    public readonly record struct Hit(Control Control, int Index = 0);

    static readonly Color Dark = new(12, 14, 22, 235);
    static readonly Color Panel = new(250, 250, 252, 255);
    static readonly Color Ink = new(30, 34, 48, 255);
    static readonly Color Accent = new(255, 196, 0, 255);

    readonly List<OverlayBanner> banners = new();
    readonly BoardRenderer boards = new(text);
    int width, height;
    float scale = 1f;

    public IOverlaySource Source => source;

    /// <summary>A full-screen overlay takes every click away from the game.</summary>
    public bool Modal => source.Ad is not null || source.Board is not null || source.Link is not null;

    /// <summary>An ad is drawn opaque over the whole screen: nothing under it shows.</summary>
    public bool HidesScreen => source.Ad is not null;

    string? copied;

    /// <summary>
    /// Nothing over the game but banners, and all of it as in the last call (an overlay that just closed leaves its
    /// picture to be drawn over): a frame may then redraw only the parts of the screen that changed. Called once a frame.
    /// </summary>
    public bool Still()
    {
        banners.Clear();
        source.GetBanners(banners, width, height);
        var look = new HashCode();
        look.Add(width); look.Add(height); look.Add(Modal); look.Add(source.Notice);
        foreach (var b in banners) look.Add(b);
        int now = look.ToHashCode();
        bool same = now == lastBanners;
        lastBanners = now;
        return same && !Modal && source.Notice is null;
    }

    int lastBanners;

    public void Layout(int screenWidth, int screenHeight)
    {
        width = Math.Max(1, screenWidth);
        height = Math.Max(1, screenHeight);
        scale = height / 1080f;
        boards.Layout(width, height);
    }

    Rectangle AdCloseRect() => Rect(AdLayout.Place(width, height).Close);

    static Rectangle Rect(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    static Rectangle BannerRect(OverlayBanner b) => new(b.X, b.Y, b.Width, b.Height);

    Rectangle LinkRect()
    {
        float w = MathF.Min(1100 * scale, width * 0.94f), h = MathF.Min(420 * scale, height * 0.9f);
        return new Rectangle((width - w) * 0.5f, (height - h) * 0.5f, w, h);
    }

    (Rectangle Copy, Rectangle Close) LinkButtons()
    {
        var p = LinkRect();
        float bw = MathF.Min(300 * scale, (p.Width - 60 * scale) / 2), bh = 96 * scale, y = p.Y + p.Height - bh - 28 * scale;
        return (new Rectangle(p.X + p.Width / 2 - bw - 12 * scale, y, bw, bh), new Rectangle(p.X + p.Width / 2 + 12 * scale, y, bw, bh));
    }

    /// <summary>What a click at a top-left pixel lands on: the topmost overlay decides.</summary>
    public Hit HitTest(Vector2 p)
    {
        if (source.Ad is { } ad)
            return new(ad.CanClose && Raylib.CheckCollisionPointRec(p, AdCloseRect()) ? Control.CloseAd : Control.AdBody);
        if (source.Link is not null)
        {
            var (copy, close) = LinkButtons();
            return new(Raylib.CheckCollisionPointRec(p, copy) ? Control.CopyLink
                : Raylib.CheckCollisionPointRec(p, close) ? Control.CloseLink : Control.LinkBackdrop);
        }
        if (source.Board is { } board)
            return new(Raylib.CheckCollisionPointRec(p, boards.CloseRect(board)) ? Control.CloseBoard
                : Raylib.CheckCollisionPointRec(p, boards.OtherTabRect(board)) ? Control.SwitchBoard
                : Control.BoardBackdrop);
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
            case Control.SwitchBoard: source.SwitchBoard(); break;
            case Control.Banner: source.ClickBanner(hit.Index); break;
            case Control.CopyLink: CopyLink(); break;
            case Control.CloseLink: source.CloseLink(); break;
        }
    }

    void CopyLink()
    {
        if (source.Link is not { } link) return;
        Raylib.SetClipboardText(link);
        copied = link;
    }

    /// <summary>Enter: the link dialog's default, copying the address.</summary>
    public void Confirm()
    {
        if (source.Ad is null && source.Link is not null) CopyLink();
    }

    /// <summary>Tab, or the arrow toward the other tab: from the leaderboard to the achievements and back.</summary>
    public void SwitchBoard(OverlayBoardKind? toward = null)
    {
        if (source.Ad is not null || source.Link is not null || source.Board is not { CanSwitch: true } board) return;
        if (toward is null || toward != board.Kind) source.SwitchBoard();
    }

    /// <summary>The back key: closes the link dialog or the leaderboard, or the ad once it may be closed.</summary>
    public void Back()
    {
        if (source.Ad is { } ad) { if (ad.CanClose) source.CloseAd(); }
        else if (source.Link is not null) source.CloseLink();
        else if (source.Board is not null) source.CloseBoard();
    }

    public void Draw(Vector2 pointer)
    {
        banners.Clear();
        source.GetBanners(banners, width, height);
        foreach (var b in banners) DrawBanner(b);
        if (source.Board is { } board) boards.Draw(board, pointer);
        if (source.Link is { } link) DrawLink(link, pointer);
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
        // Opaque: a full-screen ad hides the game and its banners entirely.
        Raylib.DrawRectangle(0, 0, width, height, Dark with { A = 255 });
        string kind = ad.Heading.Length > 0 ? ad.Heading : ad.Kind == OverlayAdKind.RewardedVideo ? "Rewarded video" : "Advertisement";
        var layout = AdLayout.Place(width, height);
        float s = layout.Scale;
        text.Draw(kind, Rect(layout.Heading), Fit(kind, 40 * s, layout.Heading.Width), TextAlign.Center, TextVAlign.Middle, new Color(200, 205, 220, 255));
        string title = string.IsNullOrEmpty(ad.Title) ? "Ad" : ad.Title;
        text.Draw(title, Rect(layout.Title), Fit(title, 72 * s, layout.Title.Width), TextAlign.Center, TextVAlign.Middle, Color.White,
            outline: Ink, outlineWidth: 3 * s);
        int seconds = (int)Math.Ceiling(Math.Max(0, ad.SecondsLeft));
        float rr = layout.RingRadius;
        if (rr >= 4)
        {
            Raylib.DrawRing(layout.RingCentre, rr * 0.86f, rr, 0, 360, 64, new Color(255, 255, 255, 60));
            text.Draw(seconds.ToString(CultureInfo.InvariantCulture), Rect(layout.Ring), rr * 1.15f, TextAlign.Center, TextVAlign.Middle, Accent);
        }

        var close = AdCloseRect();
        string caption = string.IsNullOrEmpty(ad.CloseLabel) ? "Close" : ad.CloseLabel;
        bool hot = ad.CanClose && Raylib.CheckCollisionPointRec(pointer, close);
        var fill = !ad.CanClose ? new Color(90, 92, 100, 160) : hot ? new Color(255, 255, 255, 255) : new Color(230, 232, 238, 240);
        Raylib.DrawRectangleRounded(close, 0.4f, 8, fill);
        Icons.Draw(IconName.Close, new Vector2(close.X + close.Height * 0.5f, close.Y + close.Height * 0.5f), close.Height * 0.42f, 0, Ink);
        text.Draw(caption, close with { X = close.X + close.Height * 0.8f, Width = close.Width - close.Height * 0.9f }, close.Height * 0.43f,
            TextAlign.Center, TextVAlign.Middle, ad.CanClose ? Ink : new Color(40, 42, 50, 200));
    }

    /// <summary>The address a link would have opened, for the player to copy into a browser.</summary>
    void DrawLink(string link, Vector2 pointer)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 170));
        var p = LinkRect();
        Raylib.DrawRectangleRounded(p, 0.08f, 10, Panel);
        text.Draw("Open this address in your browser", p with { Y = p.Y + 24 * scale, Height = 80 * scale }, 48 * scale,
            TextAlign.Center, TextVAlign.Middle, Ink);
        // The address in full: it shrinks to fit the panel rather than being cut.
        var box = new Rectangle(p.X + 30 * scale, p.Y + 130 * scale, p.Width - 60 * scale, 110 * scale);
        Raylib.DrawRectangleRounded(box, 0.25f, 8, new Color(236, 238, 244, 255));
        float size = MathF.Min(40 * scale, (box.Width - 30 * scale) / MathF.Max(1, text.Measure(link, 40 * scale).X / (40 * scale)));
        text.Draw(link, box, size, TextAlign.Center, TextVAlign.Middle, Ink);

        var (copy, close) = LinkButtons();
        bool done = copied == link;
        DrawPill(copy, done ? "Copied" : "Copy", new Color(45, 190, 96, 255), Raylib.CheckCollisionPointRec(pointer, copy));
        DrawPill(close, "Close", new Color(61, 139, 255, 255), Raylib.CheckCollisionPointRec(pointer, close));
    }

    void DrawPill(Rectangle r, string caption, Color fill, bool hot)
    {
        Raylib.DrawRectangleRounded(r, 0.45f, 10, hot ? new Color((byte)Math.Min(255, fill.R + 30), (byte)Math.Min(255, fill.G + 30), (byte)Math.Min(255, fill.B + 30), fill.A) : fill);
        text.Draw(caption, r, 44 * scale, TextAlign.Center, TextVAlign.Middle, Color.White);
    }

    /// <summary>The font size, at most <paramref name="size"/>, at which one line of text fits a width.</summary>
    float Fit(string line, float size, float room)
    {
        float w = text.Measure(line, size).X;
        return w <= room || w <= 0 ? size : size * room / w;
    }
}
