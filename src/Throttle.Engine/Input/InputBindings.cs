using Throttle.Engine.Core;

namespace Throttle.Engine.Input;

/// <summary>
/// The player's bindings of one runtime: named actions, each held by up to <see cref="KeySlots"/> keys and one
/// gamepad button. The halves of the axes "Horizontal" and "Vertical" and the button "Jump" are actions like any
/// other, so remapping a key moves the axis with it. A key or button drives one action at a time: binding it
/// somewhere takes it away from wherever it was.
/// </summary>
public sealed class InputBindings
{
    public const int KeySlots = 2;

    public const string HorizontalPositive = "HorizontalPositive";
    public const string HorizontalNegative = "HorizontalNegative";
    public const string VerticalPositive = "VerticalPositive";
    public const string VerticalNegative = "VerticalNegative";
    public const string Jump = "Jump";

    private sealed class Entry(string name, KeyCode[] keys, GamepadButton? pad)
    {
        public readonly string Name = name;
        public readonly KeyCode[] DefaultKeys = keys;
        public readonly GamepadButton? DefaultPad = pad;
        public readonly KeyCode[] Keys = (KeyCode[])keys.Clone();
        public GamepadButton? Pad = pad;
    }

    private readonly Dictionary<string, Entry> byName = new(StringComparer.Ordinal);
    private readonly List<Entry> order = new();

    public InputBindings()
    {
        Define(HorizontalPositive, KeyCode.Right, KeyCode.D);
        Define(HorizontalNegative, KeyCode.Left, KeyCode.A);
        Define(VerticalPositive, KeyCode.Up, KeyCode.W);
        Define(VerticalNegative, KeyCode.Down, KeyCode.S);
        Define(Jump, KeyCode.Space, KeyCode.None, GamepadButton.South);
    }

    /// <summary>Grows on every change, so texts that show the bindings know when to refresh.</summary>
    public int Version { get; private set; }

    /// <summary>The actions in the order they were defined.</summary>
    public IEnumerable<string> Actions => order.Select(e => e.Name);

    public bool IsDefined(string action) => byName.ContainsKey(action);

    /// <summary>Adds an action with its default keys and button; an action already defined keeps its bindings.</summary>
    public void Define(string action, KeyCode key, KeyCode second = KeyCode.None, GamepadButton? pad = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(action);
        if (byName.ContainsKey(action)) return;
        var e = new Entry(action, new[] { key, second }, pad);
        byName[action] = e;
        order.Add(e);
        Version++;
    }

    private Entry Get(string action) =>
        byName.TryGetValue(action, out var e) ? e : throw Check.Invalid(nameof(action), $"Input action '{action}' is not set up.");

    public KeyCode Key(string action, int slot) => Get(action).Keys[CheckSlot(slot)];

    public GamepadButton? Pad(string action) => Get(action).Pad;

    /// <summary>The keys bound to an action, first slot first, without empty slots.</summary>
    public IEnumerable<KeyCode> Keys(string action) => Get(action).Keys.Where(k => k != KeyCode.None);

    private static int CheckSlot(int slot) =>
        Check.Index(slot, KeySlots, nameof(slot), "No such key slot.");

    /// <summary>
    /// Binds a key (or <see cref="KeyCode.None"/> to clear the slot). The key leaves any other action or slot that
    /// had it; the name of the action that lost it is returned (null when none did).
    /// </summary>
    public string? SetKey(string action, int slot, KeyCode key)
    {
        var e = Get(action);
        CheckSlot(slot);
        Check.Range(key >= KeyCode.None && key < KeyCode.Count, nameof(key), "No such key.");
        string? lost = null;
        if (key != KeyCode.None)
            foreach (var o in order)
                for (int s = 0; s < KeySlots; s++)
                    if (o.Keys[s] == key && !(o == e && s == slot))
                    {
                        o.Keys[s] = KeyCode.None;
                        if (o != e) lost = o.Name;
                    }
        e.Keys[slot] = key;
        Version++;
        return lost;
    }

    /// <summary>Binds a gamepad button (or none); it leaves any other action that had it, whose name is returned.</summary>
    public string? SetPad(string action, GamepadButton? pad)
    {
        var e = Get(action);
        Check.Range(pad is not { } p || (p >= 0 && p < GamepadButton.Count), nameof(pad), "No such gamepad button.");
        string? lost = null;
        if (pad != null)
            foreach (var o in order)
                if (o != e && o.Pad == pad)
                {
                    o.Pad = null;
                    lost = o.Name;
                }
        e.Pad = pad;
        Version++;
        return lost;
    }

    /// <summary>Every action back to its default keys and button.</summary>
    public void ResetToDefaults()
    {
        foreach (var e in order)
        {
            Array.Copy(e.DefaultKeys, e.Keys, KeySlots);
            e.Pad = e.DefaultPad;
        }
        Version++;
    }

    /// <summary>Makes another set hold the same actions and bindings as this one.</summary>
    public void CopyTo(InputBindings other)
    {
        foreach (var e in order)
        {
            other.Define(e.Name, e.DefaultKeys[0], e.DefaultKeys[1], e.DefaultPad);
            var o = other.Get(e.Name);
            Array.Copy(e.Keys, o.Keys, KeySlots);
            o.Pad = e.Pad;
        }
        other.Version++;
    }

    public bool IsDefault(string action)
    {
        var e = Get(action);
        return e.Pad == e.DefaultPad && e.Keys.AsSpan().SequenceEqual(e.DefaultKeys);
    }

    /// <summary>Whether a bound key or button of the action is down in this device state.</summary>
    public bool Held(RawInput s, string action)
    {
        var e = Get(action);
        foreach (var k in e.Keys)
            if (k != KeyCode.None && s.Keys[(int)k]) return true;
        return e.Pad is { } p && s.GamepadConnected && s.GamepadButtons[(int)p];
    }

    // ---- names of keys, as stored and as shown ----------------------------------------------------------

    /// <summary>The name a key is stored under; <see cref="InputState.KeyByName"/> reads it back.</summary>
    public static string StoredName(KeyCode k) => k switch
    {
        KeyCode.PageUp => "page up",
        KeyCode.PageDown => "page down",
        KeyCode.LeftShift => "left shift",
        KeyCode.RightShift => "right shift",
        KeyCode.LeftControl => "left ctrl",
        KeyCode.RightControl => "right ctrl",
        KeyCode.LeftAlt => "left alt",
        KeyCode.RightAlt => "right alt",
        >= KeyCode.A and <= KeyCode.Z => ((char)('a' + (k - KeyCode.A))).ToString(),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (k - KeyCode.Alpha0))).ToString(),
        >= KeyCode.F1 and <= KeyCode.F12 => "f" + (1 + (k - KeyCode.F1)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        KeyCode.None or KeyCode.Count => "",
        _ => k.ToString().ToLowerInvariant(),
    };

    /// <summary>The name a key is shown with: "Up", "Page Up", "Left Shift", "Space", "G", "F5".</summary>
    public static string DisplayName(KeyCode k)
    {
        var n = StoredName(k);
        if (n.Length == 0) return "";
        var words = n.Split(' ');
        for (int i = 0; i < words.Length; i++)
            words[i] = words[i].Length <= 1 || (words[i][0] == 'f' && char.IsDigit(words[i][1]))
                ? words[i].ToUpperInvariant()
                : char.ToUpperInvariant(words[i][0]) + words[i][1..];
        return string.Join(' ', words);
    }

    /// <summary>A key from its stored name; unknown or empty names give <see cref="KeyCode.None"/>.</summary>
    public static KeyCode ParseKey(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return KeyCode.None;
        try
        {
            return InputState.KeyByName(name);
        }
        catch (ArgumentException)
        {
            return KeyCode.None;
        }
    }

    /// <summary>A gamepad button from its name ("South", "RightBumper"); unknown or empty names give none.</summary>
    public static GamepadButton? ParsePad(string name) =>
        Enum.TryParse<GamepadButton>(name, ignoreCase: false, out var b) && b >= 0 && b < GamepadButton.Count && Enum.IsDefined(b) ? b : null;
}
