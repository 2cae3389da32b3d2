using System.Numerics;
using System.Text;

namespace GulpCity.Platform.Input;

/// <summary>
/// Input sampled once per frame. The host writes the raw device state (Set*), the engine samples it at the start
/// of the frame, and behaviours read the sampled values.
/// </summary>
public sealed class InputState
{
    readonly bool[] rawKeys = new bool[(int)Key.Count];
    readonly bool[] keys = new bool[(int)Key.Count];
    readonly bool[] previousKeys = new bool[(int)Key.Count];
    readonly bool[] tappedKeys = new bool[(int)Key.Count];
    readonly int[] rawTaps = new int[(int)Key.Count];
    readonly int[] rawRepeats = new int[(int)Key.Count];
    readonly int[] taps = new int[(int)Key.Count];
    readonly int[] presses = new int[(int)Key.Count];
    readonly bool[] consumed = new bool[(int)Key.Count];
    readonly Touch[] touches = new Touch[1];
    readonly StringBuilder rawText = new();
    Vector2 rawPointer, pointer, previousPointer;
    bool rawPointerDown, pointerDown, previousPointerDown, pointerKnown, tappedPointer;
    float rawWheel, wheel;
    int touchCount;

    /// <summary>The gamepad (the first one connected).</summary>
    public GamepadState Pad { get; } = new();

    /// <summary>The device the player used last; the pointer until something else is used.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>
    /// Set by tools (the headless host, the demo bot): while present it replaces the on-screen stick's own values. It
    /// belongs to this engine's input, so it ends with the game that set it.
    /// </summary>
    public Vector2? StickOverride { get; set; }

    /// <summary>Called by the engine at the start of each frame.</summary>
    internal void Sample()
    {
        Pad.Sample();
        // The pad's B goes back and its Start pauses, as the keys chosen for those do.
        if (Pad.GetButtonDown(PadButton.B)) TapKey(Bindings[InputAction.Back]);
        if (Pad.GetButtonDown(PadButton.Start)) TapKey(Bindings[InputAction.Pause]);
        Array.Copy(keys, previousKeys, keys.Length);
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = rawKeys[i] || tappedKeys[i];
            taps[i] = rawTaps[i];
            // A press seen only as the key going down counts once; every queued press and repeat counts.
            presses[i] = Math.Max(rawTaps[i], keys[i] && !previousKeys[i] ? 1 : 0) + rawRepeats[i];
        }
        Array.Clear(tappedKeys);
        Array.Clear(rawTaps);
        Array.Clear(rawRepeats);
        Array.Clear(consumed);
        previousPointer = pointerKnown ? pointer : rawPointer;
        pointer = rawPointer;
        pointerKnown = true;
        previousPointerDown = pointerDown;
        // A tap that went down and up between two samples is down for this frame and up the next: a whole click.
        pointerDown = rawPointerDown || tappedPointer;
        tappedPointer = false;
        wheel = rawWheel;
        rawWheel = 0;
        Text = rawText.Length == 0 ? "" : rawText.ToString();
        rawText.Clear();
        NoteDevice();

        touchCount = 0;
        if (pointerDown || previousPointerDown)
        {
            TouchPhase phase = !previousPointerDown ? TouchPhase.Began
                : !pointerDown ? TouchPhase.Ended
                : pointer != previousPointer ? TouchPhase.Moved : TouchPhase.Stationary;
            touches[0] = new Touch(0, pointer, phase == TouchPhase.Began ? Vector2.Zero : pointer - previousPointer, phase);
            touchCount = 1;
        }
    }

    void NoteDevice()
    {
        if (Pad.Active) { LastDevice = InputDevice.Gamepad; return; }
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i] && !previousKeys[i] || taps[i] > 0)
            {
                // The pad's own back and pause presses arrive as key taps: they are still the pad's.
                if (LastDevice == InputDevice.Gamepad && (Pad.GetButton(PadButton.B) || Pad.GetButton(PadButton.Start))) return;
                LastDevice = InputDevice.Keyboard;
                return;
            }
        }
        if (Text.Length > 0) { LastDevice = InputDevice.Keyboard; return; }
        if (pointerDown && !previousPointerDown || Vector2.DistanceSquared(pointer, previousPointer) > 16f) LastDevice = InputDevice.Pointer;
    }

    // ---- written by the host

    public void SetKey(Key key, bool down) { if (key is > Key.None and < Key.Count) rawKeys[(int)key] = down; }
    /// <summary>
    /// One press of a key since the last frame, from the device's queue: a key pressed and released within one frame
    /// still counts as pressed this frame, and quick taps within one frame all count (<see cref="KeyPresses"/>).
    /// </summary>
    public void TapKey(Key key)
    {
        if (key is <= Key.None or >= Key.Count) return;
        tappedKeys[(int)key] = true;
        rawTaps[(int)key]++;
    }

    /// <summary>The system's key repeat of a held key: one more press for a typing field, not a new key-down.</summary>
    public void RepeatKey(Key key) { if (key is > Key.None and < Key.Count) rawRepeats[(int)key]++; }
    public void SetPointer(Vector2 positionBottomLeft, bool leftDown) { rawPointer = positionBottomLeft; rawPointerDown = leftDown; }
    /// <summary>A press and release within one frame (a quick tap on a touchpad): still a click, at this pixel.</summary>
    public void TapPointer(Vector2 positionBottomLeft) { rawPointer = positionBottomLeft; tappedPointer = true; }
    public void AddWheel(float notches) => rawWheel += notches;
    public void AddText(string typed) => rawText.Append(typed);
    public void ReleaseAll()
    {
        Array.Clear(rawKeys);
        rawPointerDown = false;
        tappedPointer = false;
    }

    // ---- read by behaviours

    public bool GetKey(Key key) => keys[(int)key];
    /// <summary>Pressed this frame: the key went down, or a new press of it came (also right after another).</summary>
    public bool GetKeyDown(Key key) => !consumed[(int)key] && (keys[(int)key] && !previousKeys[(int)key] || taps[(int)key] > 0);

    /// <summary>Presses of a key this frame, its repeats included: what a typing field acts on. 0 once consumed.</summary>
    public int KeyPresses(Key key) => consumed[(int)key] ? 0 : presses[(int)key];

    /// <summary>Something answered this frame's press of a key (a dialog took Escape): nothing later in the frame sees it.</summary>
    public void Consume(Key key) { if (key is > Key.None and < Key.Count) consumed[(int)key] = true; }
    public bool GetKeyUp(Key key) => !keys[(int)key] && previousKeys[(int)key];

    /// <summary>Which keys steer, pause and go back.</summary>
    public KeyBindings Bindings { get; } = new();

    /// <summary>The back key of a phone: Escape on desktop, or the key the player chose.</summary>
    public bool BackPressed => GetKeyDown(Bindings[InputAction.Back]);

    /// <summary>The pause key (P, or the player's choice).</summary>
    public bool PausePressed => GetKeyDown(Bindings[InputAction.Pause]);

    public Vector2 PointerPosition => pointer;
    public Vector2 PointerDelta => pointer - previousPointer;
    public bool PointerDown => pointerDown;
    public bool PointerPressed => pointerDown && !previousPointerDown;
    public bool PointerReleased => !pointerDown && previousPointerDown;

    /// <summary>Characters typed this frame.</summary>
    public string Text { get; private set; } = "";

    public int TouchCount => touchCount;
    public Touch GetTouch(int index) =>
        index >= 0 && index < touchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Named axes: "Horizontal", "Vertical" (the steering keys, WASD unless rebound, and the arrows), "Mouse X", "Mouse Y", "Mouse ScrollWheel".</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Digital(Bindings[InputAction.SteerRight], Key.Right) - Digital(Bindings[InputAction.SteerLeft], Key.Left),
        "Vertical" => Digital(Bindings[InputAction.SteerUp], Key.Up) - Digital(Bindings[InputAction.SteerDown], Key.Down),
        "Mouse X" => PointerDelta.X * 0.1f,
        "Mouse Y" => PointerDelta.Y * 0.1f,
        "Mouse ScrollWheel" => wheel * 0.1f,
        _ => 0f,
    };

    float Digital(Key a, Key b) => keys[(int)a] || keys[(int)b] ? 1f : 0f;
}
