namespace GulpCity.Platform.Input;

/// <summary>
/// Which key does what. One key does one thing: binding a key that another action holds is refused with the reason,
/// and so is a key the interface keeps for itself (the arrows steer and move the focus too, Enter confirms, Tab
/// moves the focus, F11 switches fullscreen).
/// </summary>
public sealed class KeyBindings
{
    static readonly Key[] DefaultKeys = [Key.W, Key.S, Key.A, Key.D, Key.P, Key.Escape];
    readonly Key[] keys = (Key[])DefaultKeys.Clone();

    public static IReadOnlyList<InputAction> Actions { get; } = Enum.GetValues<InputAction>();

    public Key this[InputAction action] => keys[(int)action];

    public static Key DefaultOf(InputAction action) => DefaultKeys[(int)action];

    /// <summary>Counts up whenever a binding changes, so a screen showing them knows to redraw.</summary>
    public int Version { get; private set; }

    /// <summary>Puts <paramref name="key"/> on <paramref name="action"/>; false with a message for the player when it cannot.</summary>
    public bool TryBind(InputAction action, Key key, out string refusal)
    {
        refusal = "";
        if (key is <= Key.None or >= Key.Count) { refusal = "That key cannot be used."; return false; }
        if (Reserved(key) is { } why) { refusal = $"{KeyName(key)} is kept for {why}."; return false; }
        foreach (var other in Actions)
        {
            if (other != action && keys[(int)other] == key)
            {
                refusal = $"{KeyName(key)} is already used for {ActionName(other)}.";
                return false;
            }
        }
        if (keys[(int)action] != key)
        {
            keys[(int)action] = key;
            Version++;
        }
        return true;
    }

    /// <summary>Every action's key at once (in <see cref="Actions"/> order): all or nothing.</summary>
    public bool TryReplaceAll(IReadOnlyList<Key> all, out string refusal)
    {
        refusal = "";
        if (all.Count != keys.Length) { refusal = "Every action needs a key."; return false; }
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is <= Key.None or >= Key.Count) { refusal = "That key cannot be used."; return false; }
            if (Reserved(all[i]) is { } why) { refusal = $"{KeyName(all[i])} is kept for {why}."; return false; }
            for (int j = 0; j < i; j++)
                if (all[j] == all[i]) { refusal = $"{KeyName(all[i])} is already used for {ActionName(Actions[j])}."; return false; }
        }
        for (int i = 0; i < all.Count; i++) keys[i] = all[i];
        Version++;
        return true;
    }

    public void ResetToDefaults()
    {
        DefaultKeys.CopyTo(keys, 0);
        Version++;
    }

    /// <summary>What the interface keeps a key for, or null when the player may have it.</summary>
    public static string? Reserved(Key key) => key switch
    {
        Key.Left or Key.Right or Key.Up or Key.Down => "steering and moving between buttons",
        Key.Enter => "pressing the chosen button",
        Key.Tab => "moving between buttons",
        Key.F11 => "switching fullscreen",
        _ => null,
    };

    public static string ActionName(InputAction action) => action switch
    {
        InputAction.SteerUp => "Steer up",
        InputAction.SteerDown => "Steer down",
        InputAction.SteerLeft => "Steer left",
        InputAction.SteerRight => "Steer right",
        InputAction.Pause => "Pause",
        _ => "Back",
    };

    public static string KeyName(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        _ => key.ToString(),
    };
}
