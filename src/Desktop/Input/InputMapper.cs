using System.Numerics;
using GulpCity.Desktop.Interface;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Input;
using Raylib_cs;

namespace GulpCity.Desktop.Input;

/// <summary>raylib's keyboard and mouse into the engine's input state, once a frame before the engine steps.</summary>
sealed class InputMapper(Log? log = null) : IDisposable
{
    static readonly (KeyboardKey From, Key To)[] Keys = BuildKeys();
    static readonly Dictionary<KeyboardKey, Key> ByRaylib = Keys.ToDictionary(k => k.From, k => k.To);

    static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        list.AddRange(
        [
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        ]);
        return list.ToArray();
    }

    static readonly (KeyboardKey, Key)[] Repeating =
        [(KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right)];

    bool overlayCapture, escapeTaken, tapsOpened;
    readonly PadReader pads = new(log);
    readonly System.Diagnostics.Stopwatch since = System.Diagnostics.Stopwatch.StartNew();
    X11Taps? taps;

    public void Dispose() { taps?.Dispose(); taps = null; }

    /// <summary>Whether the player did anything this frame: a key, a character, the pointer moved or pressed, the wheel, the pad.</summary>
    public bool Active { get; private set; }

    Vector2 lastMouse;

    /// <summary>Writes this frame's devices into <paramref name="input"/>; clicks on the overlays go to them instead of the game.</summary>
    public void Map(InputState input, int screenHeight, OverlayRenderer overlays)
    {
        bool active = false;
        pads.Read(input.Pad, since.Elapsed.TotalSeconds);
        // Over a full-screen overlay (an ad, the games screens) the pad's B and A are its Escape and Enter.
        if (overlays.Modal && pads.Pressed(PadButton.B)) overlays.Back();
        else if (overlays.Modal && pads.Pressed(PadButton.A)) overlays.Confirm();
        else if (overlays.Modal && (pads.Pressed(PadButton.DpadLeft) || pads.Pressed(PadButton.LeftShoulder))) overlays.SwitchBoard(OverlayBoardKind.Leaderboard);
        else if (overlays.Modal && (pads.Pressed(PadButton.DpadRight) || pads.Pressed(PadButton.RightShoulder))) overlays.SwitchBoard(OverlayBoardKind.Achievements);
        // ...and the game under it gets nothing of the pad, as it gets no Escape.
        if (overlays.Modal) input.Pad.SetConnected(false);
        // Over a full-screen overlay the back key leaves the overlay; the game never sees that press.
        bool backDone = false;
        if (overlays.Modal && Raylib.IsKeyPressed(KeyboardKey.Escape)) { overlays.Back(); escapeTaken = backDone = true; }
        if (overlays.Modal && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))) overlays.Confirm();
        if (!Raylib.IsKeyDown(KeyboardKey.Escape) && !overlays.Modal) escapeTaken = false;
        bool hideEscape = escapeTaken || overlays.Modal;

        // Held keys: a key down in either of two raylib keys (both Enters) counts.
        for (int i = 0; i < Keys.Length; i++) input.SetKey(Keys[i].To, false);
        for (int i = 0; i < Keys.Length; i++)
            if (Raylib.IsKeyDown(Keys[i].From) && !(hideEscape && Keys[i].To == Key.Escape)) { input.SetKey(Keys[i].To, true); active = true; }

        // The queue holds presses shorter than a frame, which IsKeyDown never sees.
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            active = true;
            if (k == KeyboardKey.Escape && hideEscape)
            {
                // A tap shorter than a frame is only in the queue.
                if (overlays.Modal && !backDone) { overlays.Back(); escapeTaken = backDone = true; }
                continue;
            }
            if (overlays.Modal && k is KeyboardKey.Tab or KeyboardKey.Left or KeyboardKey.Right)
            {
                // Over the games screens: Tab, or the arrow toward the other tab, switches between them.
                overlays.SwitchBoard(k switch { KeyboardKey.Left => OverlayBoardKind.Leaderboard, KeyboardKey.Right => OverlayBoardKind.Achievements, _ => null });
                continue;
            }
            if (ByRaylib.TryGetValue(k, out var key)) input.TapKey(key);
            if (ctrl && k == KeyboardKey.V && Raylib.GetClipboardText_() is { Length: > 0 } paste) input.AddText(paste);
        }
        // A held key repeats at the system's own rate, for the keys that edit text.
        foreach (var (from, to) in Repeating)
            if (Raylib.IsKeyPressedRepeat(from)) input.RepeatKey(to);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed(), active = true)
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) input.AddText(char.ConvertFromUtf32(c));

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);

        Vector2 mouse = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (pressed)
        {
            var hit = overlays.HitTest(mouse);
            if (hit.Control != OverlayRenderer.Control.None) { overlayCapture = true; overlays.Click(hit); }
        }
        // A press that began on an overlay, or any press under a full-screen one, never reaches the game.
        if (overlays.Modal) overlayCapture = down;
        bool toGame = down && !overlayCapture;
        if (!down) overlayCapture = false;
        input.SetPointer(new Vector2(mouse.X, screenHeight - mouse.Y), toGame);
        MapLostClick(input, screenHeight, overlays, pressed, down);
        Active = active || wheel != 0 || down || pressed || mouse != lastMouse || input.Pad.Active;
        lastMouse = mouse;
    }

    /// <summary>A click raylib never reported (pressed and released within one of its polls) acts as a one-frame tap.</summary>
    void MapLostClick(InputState input, int screenHeight, OverlayRenderer overlays, bool pressed, bool down)
    {
        if (!tapsOpened) { tapsOpened = true; taps = X11Taps.TryOpen(log); }
        if (taps is null || !taps.TakeTap(pressed, out Vector2 at) || down) return;
        var hit = overlays.HitTest(at);
        if (hit.Control != OverlayRenderer.Control.None) overlays.Click(hit);
        else if (!overlays.Modal) input.TapPointer(new Vector2(at.X, screenHeight - at.Y));
    }
}
