/*
 * Draws a leaderboard or achievements board over the dimmed window, and hands out the rectangles
 * of its close button and its other tab from the same geometry it paints with. Layout has to run
 * first and again when the window changes size: it sets width, height and the scale k, from which
 * the rectangles are worked out on demand. Draw then paints the backdrop, panel and header, one of
 * three bodies (empty message, achievements or leaderboard), and the note at the foot. Texts of
 * uncertain length go through Fit or Wrap, which measure them and keep the result until a
 * different board object is drawn.
 */
using System.Numerics;
using GulpCity.Desktop.Rendering;
using GulpCity.Game.Art;
using GulpCity.Platform.Interface;
using Raylib_cs;

namespace GulpCity.Desktop.Interface;

/// <summary>
/// The games services' leaderboard and achievements screen, in the game's own look (dark panels, gold title, the
/// player's row in the results' orange). Wide windows put the player's rank beside the top rows, narrow ones below
/// them. Layout is in top-left pixels and scales with the smaller of the window's height and width.
/// </summary>
sealed class BoardRenderer(TextPainter text)
{
    static readonly Color Backdrop = RaylibSpace.Color(Palette.Dim);
    static readonly Color Panel = RaylibSpace.Color(Palette.PanelSolid);
    static readonly Color Ink = RaylibSpace.Color(Palette.Text);
    static readonly Color InkDark = RaylibSpace.Color(Palette.TextDark);
    static readonly Color Muted = RaylibSpace.Color(Palette.TextMuted);
    static readonly Color Accent = RaylibSpace.Color(Palette.Accent);
    static readonly Color Row = RaylibSpace.Color(Palette.RowOther);
    static readonly Color RowMine = RaylibSpace.Color(Palette.RowPlayer);
    static readonly Color Tab = RaylibSpace.Color(Palette.AccentBlue);
    static readonly Color Warn = RaylibSpace.Color(Palette.AccentRed);
    static readonly Color Done = RaylibSpace.Color(Palette.AccentGreen);
    static readonly Color Outline = new(10, 12, 20, 220);
    static readonly string[] MedalDigits = ["1", "2", "3"];
    static readonly Color[] Medals = [RaylibSpace.Color(Palette.Gold), RaylibSpace.Color(Palette.Silver), RaylibSpace.Color(Palette.Bronze)];

    // Fitted texts by (text, pixel width, pixel size): drawn every frame, shortened once.
    readonly Dictionary<(string, int, int), string> fitted = new();
    /// <summary>
    /// The board the cached texts belong to, compared by reference. The keys hold the text itself,
    /// so a changed text gets its own entry; clearing on a new board keeps old entries from piling
    /// up.
    /// </summary>
    OverlayBoard? fittedFor;
    int width, height;
    /// <summary>
    /// Pixels per design unit, where the design is 1080 units high and at least 1000 wide; sizes
    /// below are written in those units and multiplied by it.
    /// </summary>
    float k = 1f;

    public void Layout(int screenWidth, int screenHeight)
    {
        // At least one pixel each way, so a window reported as zero still gives a positive scale.
        width = Math.Max(1, screenWidth);
        height = Math.Max(1, screenHeight);
        // 1920x1080 gives min(1, 1.92) = 1; 500x1080 gives min(1, 0.5) = 0.5, so a narrow window
        // shrinks everything to its width.
        k = MathF.Min(height / 1080f, width / 1000f);
    }

    bool TwoColumns(OverlayBoard board) => board.Kind == OverlayBoardKind.Leaderboard && Wide;

    /// <summary>The same panel for both screens, so the tabs stay put when the player switches.</summary>
    public Rectangle PanelRect(OverlayBoard board)
    {
        bool wide = Wide;
        // At 1920x1080 the panel is 1700 wide, below the 94% limit of 1804.8. Its wanted height is
        // 320 for header and footer, ten rows of 60 and 30 spare, 950 in all, which leaves 65
        // above and below. The row counts are fixed rather than read from the board, or the panel
        // would jump when the player switches tabs.
        float w = MathF.Min((wide ? 1700 : 1000) * k, width * 0.94f);
        float wanted = (HeaderHeight + FooterHeight) * k + (wide ? 10 : 16) * 60 * k + 30 * k;
        float h = MathF.Min(wanted, height * 0.94f);
        return new Rectangle((width - w) * 0.5f, (height - h) * 0.5f, w, h);
    }

    /// <summary>
    /// In design units, before k. The header's bands have to stay inside the 250: title 26 to 102,
    /// subtitle 106 to 154, tabs 168 to 232; the body starts right after.
    /// </summary>
    const float HeaderHeight = 250, FooterHeight = 70;

    /// <summary>
    /// Exactly 5:4 still counts as wide: 1280x1024 gives 1280 &gt;= 1280.
    /// </summary>
    bool Wide => width >= height * 1.25f;

    /// <summary>Rows the body must hold in one column.</summary>
    int Lines(OverlayBoard board)
    {
        // The minimum counts here and below keep a short list at the row height of a fuller one.
        if (board.Kind == OverlayBoardKind.Achievements) return Math.Max(8, board.Rows.Count);
        if (TwoColumns(board)) return Math.Max(10, board.Rows.Count);
        // One column also holds the records around the player, plus one line for the dots between:
        // 10 rows and 5 around make 16.
        return Math.Max(10, board.Rows.Count) + (board.Around.Count > 0 ? board.Around.Count + 1 : 0);
    }

    public Rectangle CloseRect(OverlayBoard board)
    {
        var p = PanelRect(board);
        float s = 84 * k;
        return new Rectangle(p.X + p.Width - s - 20 * k, p.Y + 20 * k, s, s);
    }

    /// <summary>The tab that switches to the other screen, or an empty rectangle when there is none.</summary>
    public Rectangle OtherTabRect(OverlayBoard board)
    {
        if (!board.CanSwitch) return default;
        var (leaderboard, achievements) = TabRects(board);
        return board.Kind == OverlayBoardKind.Leaderboard ? achievements : leaderboard;
    }

    (Rectangle Leaderboard, Rectangle Achievements) TabRects(OverlayBoard board)
    {
        var p = PanelRect(board);
        // The cap lets both tabs and the gap fit a narrow panel. On a 1700 wide panel at scale 1
        // the tabs are 300 each and start (1700 - 600 - 16) / 2 = 542 from its left edge.
        float w = MathF.Min(300 * k, (p.Width - 60 * k) / 2), h = 64 * k, y = p.Y + 168 * k, gap = 16 * k;
        float x = p.X + (p.Width - 2 * w - gap) / 2;
        return (new Rectangle(x, y, w, h), new Rectangle(x + w + gap, y, w, h));
    }

    public void Draw(OverlayBoard board, Vector2 pointer)
    {
        if (!ReferenceEquals(board, fittedFor)) { fitted.Clear(); fittedFor = board; }
        Raylib.DrawRectangle(0, 0, width, height, Backdrop);
        var p = PanelRect(board);
        Raylib.DrawRectangleRounded(p, 0.05f, 10, Panel);
        Raylib.DrawRectangleRoundedLinesEx(p, 0.05f, 10, MathF.Max(1, 3 * k), new Color(255, 255, 255, 40));

        DrawHeader(board, p, pointer);
        // What header and footer leave over: a 950 high panel at scale 1 has a body of 630, ten
        // rows of 63.
        var body = new Rectangle(p.X + 36 * k, p.Y + HeaderHeight * k, p.Width - 72 * k, p.Height - (HeaderHeight + FooterHeight) * k);
        // A missing board shows its message even if it holds rows, while a loading or offline one
        // keeps showing the rows it has.
        if (board.Rows.Count == 0 || board.State == OverlayBoardState.Missing) DrawEmpty(board, body);
        else if (board.Kind == OverlayBoardKind.Achievements) DrawAchievements(board, body);
        else DrawLeaderboard(board, body);

        var foot = new Rectangle(p.X + 36 * k, p.Y + p.Height - FooterHeight * k, p.Width - 72 * k, FooterHeight * k - 12 * k);
        // With no rows, the offline message in the body already carries the note, so the foot
        // leaves it out.
        string note = board.State == OverlayBoardState.Offline && board.Rows.Count == 0 ? "" : board.Note;
        if (note.Length > 0)
            text.Draw(Wrap(note, foot.Width, 28 * k), foot, 28 * k, TextAlign.Center, TextVAlign.Middle,
                board.State == OverlayBoardState.Offline ? Warn : Muted);
    }

    void DrawHeader(OverlayBoard board, Rectangle p, Vector2 pointer)
    {
        float titleSize = 60 * k;
        // The 120 units at each side keep the title clear of the icon, which is centred at 70, and
        // of the close button, which begins 104 from the right edge.
        var titleBox = new Rectangle(p.X + 120 * k, p.Y + 26 * k, p.Width - 240 * k, 76 * k);
        Icons.Draw(board.Kind == OverlayBoardKind.Leaderboard ? IconName.Leaderboard : IconName.Trophy, new Vector2(p.X + 70 * k, p.Y + 64 * k), 64 * k, 0, Accent);
        text.Draw(Fit(board.Title, titleBox.Width, titleSize), titleBox, titleSize, TextAlign.Center, TextVAlign.Middle, Accent,
            outline: Outline, outlineWidth: 3 * k);
        if (board.Subtitle.Length > 0)
        {
            var sub = new Rectangle(p.X + 60 * k, p.Y + 106 * k, p.Width - 120 * k, 48 * k);
            text.Draw(Fit(board.Subtitle, sub.Width, 30 * k), sub, 30 * k, TextAlign.Center, TextVAlign.Middle, Muted);
        }

        var close = CloseRect(board);
        // Tested against the whole square, so the corners outside the drawn circle light up too.
        bool hot = Raylib.CheckCollisionPointRec(pointer, close);
        var centre = new Vector2(close.X + close.Width * 0.5f, close.Y + close.Height * 0.5f);
        Raylib.DrawCircleV(centre, close.Width * 0.5f, hot ? new Color(255, 110, 105, 255) : Warn);
        Icons.Draw(IconName.Close, centre, close.Width * 0.5f, 0, Color.White);

        if (!board.CanSwitch) return;
        var (lb, ach) = TabRects(board);
        DrawTab("Leaderboard", lb, board.Kind == OverlayBoardKind.Leaderboard, pointer);
        DrawTab("Achievements", ach, board.Kind == OverlayBoardKind.Achievements, pointer);
    }

    void DrawTab(string caption, Rectangle r, bool selected, Vector2 pointer)
    {
        // The selected tab does not react to the pointer, since it leads nowhere.
        bool hot = !selected && Raylib.CheckCollisionPointRec(pointer, r);
        Raylib.DrawRectangleRounded(r, 0.5f, 8, selected ? Tab : hot ? new Color(60, 70, 100, 255) : Row);
        text.Draw(Fit(caption, r.Width - 20 * k, 30 * k), r, 30 * k, TextAlign.Center, TextVAlign.Middle, selected ? Ink : Muted);
    }

    void DrawEmpty(OverlayBoard board, Rectangle body)
    {
        var c = new Vector2(body.X + body.Width / 2, body.Y + body.Height * 0.38f);
        string heading, detail;
        Color colour = Ink;
        switch (board.State)
        {
            case OverlayBoardState.Loading:
                // 300 degrees a second, one turn in 1.2 seconds. The remainder is taken in double
                // before the cast, so the motion stays smooth after a long run.
                float turn = (float)(Raylib.GetTime() * 300 % 360);
                Raylib.DrawRing(c, 34 * k, 46 * k, turn, turn + 270, 32, Accent);
                heading = "Loading…";
                detail = board.Note;
                // Moved only after the ring is drawn: the heading box then begins 60 units below
                // the ring's centre, clear of its outer radius of 46.
                c.Y += 100 * k;
                break;
            case OverlayBoardState.Offline:
                heading = "Offline";
                detail = board.Note;
                colour = Warn;
                break;
            case OverlayBoardState.Missing:
                heading = "Not available";
                detail = board.Note;
                break;
            // Neither loading, offline nor missing: the board simply has no rows yet.
            default:
                heading = board.Kind == OverlayBoardKind.Leaderboard ? "No scores yet" : "No achievements yet";
                detail = board.Kind == OverlayBoardKind.Leaderboard ? "Finish a match to be the first on the board." : "None unlocked so far.";
                break;
        }
        var head = new Rectangle(body.X, c.Y - 40 * k, body.Width, 80 * k);
        text.Draw(Fit(heading, body.Width, 56 * k), head, 56 * k, TextAlign.Center, TextVAlign.Middle, colour, outline: Outline, outlineWidth: 2 * k);
        if (detail.Length > 0)
            text.Draw(Wrap(detail, body.Width, 32 * k), new Rectangle(body.X, c.Y + 50 * k, body.Width, 90 * k), 32 * k,
                TextAlign.Center, TextVAlign.Top, Muted);
    }

    void DrawLeaderboard(OverlayBoard board, Rectangle body)
    {
        if (TwoColumns(board))
        {
            float gap = 40 * k, half = (body.Width - gap) / 2;
            var left = body with { Width = half };
            var right = body with { X = body.X + half + gap, Width = half };
            // Both columns get this height, so the records around the player are no taller than
            // the top rows beside them.
            float rowH = RowHeight(left.Height, Math.Max(10, board.Rows.Count));
            DrawRows(board.Rows, left, rowH);
            DrawStanding(board, right, rowH);
            return;
        }
        int lines = Lines(board);
        float h = RowHeight(body.Height, lines);
        DrawRows(board.Rows, body, h);
        if (board.Around.Count == 0) return;
        // The dots take the line right after the last row present, not after the minimum that
        // Lines reserves.
        float y = body.Y + board.Rows.Count * h;
        text.Draw("⋯", body with { Y = y, Height = h }, h * 0.6f, TextAlign.Center, TextVAlign.Middle, Muted);
        // Neighbours already among the top rows are not shown twice.
        DrawRows(board.Around, body with { Y = y + h, Height = body.Height - (y + h - body.Y) }, h, fromRank: board.Rows.Count + 1);
    }

    /// <summary>
    /// Rows share the space evenly but stop growing at 68 units; the lower bound on lines guards
    /// the division.
    /// </summary>
    float RowHeight(float space, int lines) => MathF.Min(68 * k, space / Math.Max(1, lines));

    /// <summary>The player's own place: the big rank, how many are on the board, and the records around it.</summary>
    void DrawStanding(OverlayBoard board, Rectangle area, float rowH)
    {
        Raylib.DrawRectangleRounded(area, 0.06f, 8, new Color(255, 255, 255, 14));
        var inner = new Rectangle(area.X + 20 * k, area.Y + 14 * k, area.Width - 40 * k, area.Height - 28 * k);
        text.Draw("Your place", inner with { Height = 44 * k }, 32 * k, TextAlign.Center, TextVAlign.Middle, Muted);
        // Without a record of the player there is no rank to show, so an invitation takes the
        // place of everything below.
        if (board.Player is not { } me)
        {
            text.Draw(Fit("Finish a match to get on the board.", inner.Width, 32 * k), inner with { Y = inner.Y + 60 * k, Height = 80 * k }, 32 * k,
                TextAlign.Center, TextVAlign.Middle, Ink);
            return;
        }
        // A quarter of the height at most, so that on a low window the rank leaves room for the
        // lines under it.
        float big = MathF.Min(110 * k, inner.Height * 0.25f);
        var rankBox = inner with { Y = inner.Y + 44 * k, Height = big * 1.1f };
        text.Draw(Fit(me.RankText, inner.Width, big), rankBox, big, TextAlign.Center, TextVAlign.Middle, Accent, outline: Outline, outlineWidth: 3 * k);
        float y = rankBox.Y + rankBox.Height;
        text.Draw(Fit(board.Standing, inner.Width, 30 * k), inner with { Y = y, Height = 44 * k }, 30 * k, TextAlign.Center, TextVAlign.Middle, Ink);
        y += 60 * k;
        if (board.Around.Count == 0)
        {
            // Shown when the player's rank falls within the rows listed in the left column.
            if (me.Rank <= board.Rows.Count)
                text.Draw(Fit("You are in the top 10!", inner.Width, 30 * k), inner with { Y = y, Height = 44 * k }, 30 * k, TextAlign.Center, TextVAlign.Middle, Done);
            return;
        }
        // The return above rules out a division by zero. The rows shrink if needed so that all the
        // neighbours fit: with 377 pixels left and 5 records, 75.4 each is available and a row
        // height of 63 stands.
        float h = MathF.Min(rowH, (inner.Y + inner.Height - y) / board.Around.Count);
        DrawRows(board.Around, inner with { Y = y, Height = inner.Y + inner.Height - y }, h);
    }

    void DrawRows(IReadOnlyList<OverlayRow> rows, Rectangle area, float rowH, int fromRank = 0)
    {
        float size = rowH * 0.5f;
        int line = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            // Skipped before line is counted, so the first row drawn sits at the top of the area.
            // With fromRank 11, ranks 9 to 13 give three rows, 11 to 13.
            if (row.Rank < fromRank) continue;
            float y = area.Y + line++ * rowH;
            // A row that does not fit whole is left out. The extra pixel allows for float
            // rounding, as the height is often the area divided by the row count.
            if (y + rowH > area.Y + area.Height + 1) break;
            var r = new Rectangle(area.X, y, area.Width, rowH - MathF.Max(2, 6 * k));
            Raylib.DrawRectangleRounded(r, 0.4f, 8, row.IsPlayer ? RowMine : Row);
            Color ink = row.IsPlayer ? InkDark : Ink;
            // Measured from a fixed sample rather than the row's own rank, so the names line up
            // down the list.
            float rankW = MathF.Max(r.Height * 1.1f, text.Measure("#0,000", size).X + 16 * k);
            var rankBox = r with { X = r.X + 10 * k, Width = rankW };
            if (row.Rank is >= 1 and <= 3)
            {
                var c = new Vector2(rankBox.X + r.Height * 0.5f, r.Y + r.Height * 0.5f);
                Raylib.DrawCircleV(c, r.Height * 0.36f, Medals[row.Rank - 1]);
                text.Draw(MedalDigits[row.Rank - 1], new Rectangle(c.X - r.Height * 0.4f, r.Y, r.Height * 0.8f, r.Height), size * 0.9f,
                    TextAlign.Center, TextVAlign.Middle, InkDark);
            }
            else text.Draw(Fit(row.RankText, rankBox.Width, size), rankBox, size, TextAlign.Left, TextVAlign.Middle, row.IsPlayer ? InkDark : Muted);

            // A long score takes up to 40% of the row, and the name gets what is left.
            float scoreW = MathF.Min(text.Measure(row.ScoreText, size).X, r.Width * 0.4f);
            var scoreBox = r with { X = r.X + r.Width - scoreW - 18 * k, Width = scoreW };
            // The box may be exactly as wide as the measured score; the extra pixel keeps it from
            // being cut by a hair.
            text.Draw(Fit(row.ScoreText, scoreBox.Width + 1, size), scoreBox, size, TextAlign.Right, TextVAlign.Middle, ink);
            float nameX = rankBox.X + rankBox.Width + 8 * k;
            // On a very narrow row this reaches zero, and Fit then returns an empty name.
            var nameBox = r with { X = nameX, Width = MathF.Max(0, scoreBox.X - nameX - 16 * k) };
            text.Draw(Fit(row.Name, nameBox.Width, size), nameBox, size, TextAlign.Left, TextVAlign.Middle, ink);
        }
    }

    void DrawAchievements(OverlayBoard board, Rectangle body)
    {
        float rowH = RowHeight(body.Height, Lines(board));
        float size = rowH * 0.45f;
        for (int i = 0; i < board.Rows.Count; i++)
        {
            float y = body.Y + i * rowH;
            if (y + rowH > body.Y + body.Height + 1) break;
            var row = board.Rows[i];
            var r = new Rectangle(body.X, y, body.Width, rowH - MathF.Max(2, 6 * k));
            Raylib.DrawRectangleRounded(r, 0.4f, 8, Row);
            float barW = MathF.Min(260 * k, r.Width * 0.3f);
            var bar = new Rectangle(r.X + r.Width - barW - 20 * k, r.Y + r.Height * 0.3f, barW, r.Height * 0.4f);
            // On an achievements board IsPlayer marks an unlocked entry: it gets the trophy and a
            // check, the others a lock and a progress bar.
            Icons.Draw(row.IsPlayer ? IconName.Trophy : IconName.Lock, new Vector2(r.X + r.Height * 0.55f, r.Y + r.Height * 0.5f), r.Height * 0.55f, 0,
                row.IsPlayer ? Accent : Muted);
            var nameBox = new Rectangle(r.X + r.Height * 1.1f, r.Y, bar.X - r.X - r.Height * 1.1f - 16 * k, r.Height);
            text.Draw(Fit(row.Name, nameBox.Width, size), nameBox, size, TextAlign.Left, TextVAlign.Middle, Ink);
            if (row.IsPlayer)
            {
                Icons.Draw(IconName.Check, new Vector2(bar.X + 16 * k, bar.Y + bar.Height / 2), bar.Height * 1.2f, 0, Done);
                text.Draw("Unlocked", bar with { X = bar.X + 40 * k, Width = bar.Width - 40 * k }, size, TextAlign.Left, TextVAlign.Middle, Done);
                continue;
            }
            Raylib.DrawRectangleRounded(bar, 0.5f, 8, new Color(255, 255, 255, 30));
            // Progress is a percentage: 40 gives 0.4, and values outside 0 to 100 are held at the
            // ends.
            float f = (float)Math.Clamp(row.Progress / 100, 0, 1);
            // The fill is at least as wide as it is high, or its rounded ends would collapse: 1%
            // of a 260 wide, 24.8 high bar is 2.6 but is drawn 24.8 wide. Zero draws no fill.
            if (f > 0) Raylib.DrawRectangleRounded(bar with { Width = MathF.Max(bar.Height, bar.Width * f) }, 0.5f, 8, Tab);
            text.Draw(row.ScoreText, bar, size * 0.8f, TextAlign.Center, TextVAlign.Middle, Ink);
        }
    }

    /// <summary>
    /// A sentence on up to two lines, broken between words; what still does not fit is cut with an ellipsis.
    /// </summary>
    string Wrap(string s, float width, float size)
    {
        if (s.Length == 0 || width <= 0) return "";
        // The negative size keeps these entries apart from those of Fit, which shares the
        // dictionary and would otherwise answer with its one-line version.
        var key = (s, (int)width, -(int)size);
        if (fitted.TryGetValue(key, out string? done)) return done;
        // Unchanged means the text fits on one line. If no break below works either, this
        // shortened line is what remains.
        string result = Fit(s, width, size);
        if (result != s)
        {
            // The longest first line that fits, the rest on the second.
            for (int cut = s.LastIndexOf(' '); cut > 0; cut = s.LastIndexOf(' ', cut - 1))
            {
                // Breaks are tried from the last space backward, so the first that fits gives the
                // longest first line.
                if (text.Measure(s[..cut], size).X > width) continue;
                result = s[..cut] + "\n" + Fit(s[(cut + 1)..], width, size);
                break;
            }
        }
        fitted[key] = result;
        return result;
    }

    /// <summary>The text as it fits in a width at a size: whole, or cut with an ellipsis.</summary>
    string Fit(string s, float width, float size)
    {
        if (s.Length == 0 || width <= 0) return "";
        // Whole pixels, so tiny differences in width or size between frames still find the same
        // entry.
        var key = (s, (int)width, (int)size);
        if (fitted.TryGetValue(key, out string? done)) return done;
        string result = s;
        if (text.Measure(s, size).X > width)
        {
            // Cut between whole characters (a letter with its accents, a whole emoji), never inside one.
            int[] starts = System.Globalization.StringInfo.ParseCombiningCharacters(s);
            // Stays empty when not even one character with the ellipsis fits.
            result = "";
            for (int n = starts.Length - 1; n >= 1; n--)
            {
                // Drops one more character each round: "Anna" tries "Ann…", "An…", then "A…".
                // Trimming avoids a space before the ellipsis.
                string cut = s[..starts[n]].TrimEnd() + "…";
                if (text.Measure(cut, size).X <= width) { result = cut; break; }
            }
        }
        fitted[key] = result;
        return result;
    }
}
