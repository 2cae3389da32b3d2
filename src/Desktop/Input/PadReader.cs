/*
 * Feeds the engine's GamepadState from either raylib or a timed script, and keeps this frame's and
 * the last frame's buttons so that Pressed can tell when one goes down. Read has to run first in a
 * frame: it ages the two arrays, then either hands over to Play or polls the pad. A script with at
 * least one valid entry takes over completely, and raylib is then not asked for a pad at all.
 * Script times are compared with the clock the caller passes to Read.
 */
using System.Globalization;
using System.Numerics;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Input;
using Raylib_cs;

namespace GulpCity.Desktop.Input;

/// <summary>
/// The first gamepad raylib sees, into the engine's pad, once a frame; a pad plugged in or pulled out is noticed the
/// frame it happens. Where no pad is attached, GULP_CITY_PAD plays a script of pad events instead (for checks and
/// screenshots): "SECONDS:EVENT;…" with EVENT a button name (A, B, Start, DpadDown, LeftShoulder…, pressed once),
/// "stick=X,Y" (held, y up), "connect" or "disconnect".
/// </summary>
sealed class PadReader(Log? log, string? scriptText)
{
    public PadReader(Log? log) : this(log, System.Environment.GetEnvironmentVariable("GULP_CITY_PAD")) { }

    static readonly (GamepadButton From, PadButton To)[] Buttons =
    [
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Select),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
    ];

    readonly List<(double At, string Event)> script = ParseScript(scriptText, log);
    readonly bool[] was = new bool[(int)PadButton.Count], now = new bool[(int)PadButton.Count];
    /// <summary>
    /// The starting -2 matches no id, not even the -1 for no pad, so the first poll enters the
    /// change branch; with no pad it logs nothing, because shown is below zero.
    /// </summary>
    int shown = -2, next;
    bool scriptConnected;
    Vector2 scriptStick;

    /// <summary>Whether a button went down in the last <see cref="Read"/> (for the overlays, which the game does not see).</summary>
    public bool Pressed(PadButton button) => now[(int)button] && !was[(int)button];

    public void Read(GamepadState pad, double seconds)
    {
        // Copied before clearing, since Pressed compares the two arrays; when no pad is found
        // below, now stays all false.
        Array.Copy(now, was, now.Length);
        Array.Clear(now);
        if (script.Count > 0) { Play(pad, seconds); return; }
        int id = -1;
        for (int i = 0; i < 4 && id < 0; i++) if (Raylib.IsGamepadAvailable(i)) id = i;
        if (id != shown)
        {
            if (id >= 0) log?.Info($"Gamepad {id} connected: {Raylib.GetGamepadName_(id)}.");
            else if (shown >= 0) log?.Info("Gamepad disconnected.");
            shown = id;
        }
        pad.SetConnected(id >= 0);
        if (id < 0) return;
        // raylib's stick y grows downward and the engine's upward, hence the minus.
        pad.SetStick(new Vector2(Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftY)));
        foreach (var (from, to) in Buttons)
        {
            bool down = Raylib.IsGamepadButtonDown(id, from);
            pad.SetButton(to, down);
            now[(int)to] = down;
        }
    }

    void Play(GamepadState pad, double seconds)
    {
        // Plays what has come due since the last frame: with frames at 0.98 and 1.02, an event at
        // 1 plays in the second. next moves only forward, so an event plays once.
        while (next < script.Count && script[next].At <= seconds)
        {
            string e = script[next++].Event;
            if (e == "connect") { scriptConnected = true; log?.Info("Gamepad connected: simulated."); }
            else if (e == "disconnect") { scriptConnected = false; scriptStick = Vector2.Zero; log?.Info("Gamepad disconnected."); }
            else if (e.StartsWith("stick=", StringComparison.Ordinal) && TryVector(e[6..], out var v)) { scriptStick = v; scriptConnected = true; }
            else if (Enum.TryParse(e, out PadButton b) && b is >= 0 and < PadButton.Count)
            {
                // A button event connects the pad by itself, ahead of the tap, so a script needs
                // no connect entry first.
                pad.SetConnected(scriptConnected = true);
                pad.TapButton(b);
                now[(int)b] = true;
                // Clearing the old state makes Pressed true even when the same button was tapped
                // in the frame before.
                was[(int)b] = false;
            }
        }
        pad.SetConnected(scriptConnected);
        pad.SetStick(scriptStick);
    }

    static bool TryVector(string text, out Vector2 v)
    {
        v = default;
        // "0.5,-1" gives (0.5, -1); without a comma, or with a part that is no number, the result
        // is false and v stays zero.
        int comma = text.IndexOf(',');
        if (comma < 0) return false;
        if (!float.TryParse(text.AsSpan(0, comma), NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(text.AsSpan(comma + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float y)) return false;
        v = new Vector2(x, y);
        return true;
    }

    static List<(double, string)> ParseScript(string? text, Log? log)
    {
        var list = new List<(double, string)>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        foreach (string part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = part.IndexOf(':');
            // "1.5:A" becomes (1.5, "A"), while ":A" has no time and is dropped. The event name is
            // not checked here; Play passes over one it cannot read.
            if (colon > 0 && double.TryParse(part.AsSpan(0, colon), NumberStyles.Float, CultureInfo.InvariantCulture, out double at))
                list.Add((at, part[(colon + 1)..]));
            else log?.Warning($"GULP_CITY_PAD: '{part}' is not SECONDS:EVENT; left out.");
        }
        // Play stops at the first event not yet due, so the list must be in time order. List.Sort
        // is not stable: entries with equal times may change places.
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }
}
