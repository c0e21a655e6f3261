namespace FeedingHour.Engine.Input;

/// <summary>What the player does with a key, whichever key they chose for it.</summary>
public enum InputAction
{
    MoveForward,
    MoveBack,
    MoveLeft,
    MoveRight,
    Sprint,
    Crouch,
    Interact,
    Pause,

    /// <summary>The developer speed cheat (left Control), read only where the cheats are allowed.</summary>
    FastMove,
}

/// <summary>
/// Which physical key does each action: the table the "Horizontal"/"Vertical" axes and the game's key
/// reads go through, so a rebound key works everywhere at once. Binding a key that another action
/// holds swaps the two, so no action is ever left without a key and no key does two things.
/// </summary>
/// <remarks>
/// The arrow keys always move as well (and always move the menu selection); they are not in the table.
/// Reads are array look-ups and allocate nothing.
/// </remarks>
public sealed class InputBindings
{
    /// <summary>Number of actions: the size of a table indexed by action.</summary>
    public const int ActionCount = (int)InputAction.FastMove + 1;

    private static readonly Key[] Defaults =
    [
        Key.W,
        Key.S,
        Key.A,
        Key.D,
        Key.LeftShift,
        Key.C,
        Key.E,
        Key.Escape,
        Key.LeftControl,
    ];

    private readonly Key[] keys = (Key[])Defaults.Clone();

    /// <summary>Raised after any binding changed, with the action whose key was set.</summary>
    public event Action<InputAction>? Changed;

    /// <summary>Goes up by one with every change, so a screen can tell when to redraw its labels.</summary>
    public int Version { get; private set; }

    public static Key DefaultKey(InputAction action) => IsAction(action) ? Defaults[(int)action] : Key.None;

    public Key this[InputAction action] => IsAction(action) ? keys[(int)action] : Key.None;

    /// <summary>The action bound to <paramref name="key"/>, if any.</summary>
    public bool TryGetAction(Key key, out InputAction action)
    {
        for (var i = 0; i < keys.Length; i++)
        {
            if (keys[i] == key)
            {
                action = (InputAction)i;
                return true;
            }
        }

        action = default;
        return false;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/>; an action that held the key gets the
    /// old key of this one. An unknown key or action changes nothing and returns false.
    /// </summary>
    public bool Bind(InputAction action, Key key)
    {
        if (!IsAction(action) || key <= Key.None || (int)key >= InputNames.KeyCount)
        {
            return false;
        }

        var old = keys[(int)action];
        if (old == key)
        {
            return true;
        }

        if (TryGetAction(key, out var holder))
        {
            keys[(int)holder] = old;
        }

        keys[(int)action] = key;
        Version++;
        Changed?.Invoke(action);
        return true;
    }

    /// <summary>Every action back on its default key.</summary>
    public void ResetToDefaults()
    {
        var changed = false;
        for (var i = 0; i < keys.Length; i++)
        {
            changed |= keys[i] != Defaults[i];
            keys[i] = Defaults[i];
        }

        if (changed)
        {
            Version++;
            Changed?.Invoke(InputAction.MoveForward);
        }
    }

    public static bool IsAction(InputAction action) => action >= 0 && (int)action < ActionCount;
}
