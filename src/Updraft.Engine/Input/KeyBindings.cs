using System.Text;

namespace Updraft.Engine.Input;

/// <summary>
/// One action of the game: the game key it presses (what the game's code reads), and the device keys and pad
/// buttons that press it.
/// </summary>
public sealed class KeyBinding(string action, string label, Key gameKey, IEnumerable<Key> keys, IEnumerable<PadButton> buttons)
{
    public string Action { get; } = action;
    public string Label { get; } = label;
    public Key GameKey { get; } = gameKey;
    public List<Key> Keys { get; } = keys.ToList();
    public List<PadButton> Buttons { get; } = buttons.ToList();

    public KeyBinding Copy() => new(Action, Label, GameKey, Keys, Buttons);
}

/// <summary>
/// The table from devices to the game's keys. A game key with an action is held while any of the action's keys
/// or buttons is; every other key stands for itself, so menus and text fields read the keyboard as it is.
/// Rebinding swaps: the key taken from another action gives that action the one it replaces.
/// </summary>
public sealed class KeyBindings
{
    readonly List<KeyBinding> actions;
    readonly Dictionary<Key, KeyBinding> byGameKey = new();

    public KeyBindings(IEnumerable<KeyBinding>? actions = null)
    {
        this.actions = (actions ?? []).Select(a => a.Copy()).ToList();
        foreach (var a in this.actions)
            if (!byGameKey.TryAdd(a.GameKey, a)) throw new ArgumentException($"two actions press the game key {a.GameKey}");
    }

    public IReadOnlyList<KeyBinding> Actions => actions;

    public KeyBinding? Find(string action) => actions.FirstOrDefault(a => a.Action == action);

    public KeyBindings Copy() => new(actions);

    public bool IsHeld(Key gameKey, IReadOnlySet<Key> deviceKeys, GamepadState? pad)
    {
        if (!byGameKey.TryGetValue(gameKey, out var binding)) return deviceKeys.Contains(gameKey);
        foreach (var k in binding.Keys)
            if (deviceKeys.Contains(k)) return true;
        if (pad == null) return false;
        foreach (var b in binding.Buttons)
            if (pad.IsHeld(b)) return true;
        return false;
    }

    /// <summary>Makes <paramref name="key"/> the action's first key; an action that had it takes the action's old first key.</summary>
    public void Rebind(string action, Key key)
    {
        var binding = Find(action) ?? throw new ArgumentException($"no action \"{action}\"", nameof(action));
        var old = binding.Keys.Count > 0 ? binding.Keys[0] : (Key?)null;
        if (old == key) return;
        foreach (var other in actions)
        {
            if (other == binding) continue;
            var at = other.Keys.IndexOf(key);
            if (at < 0) continue;
            if (old is { } given && !other.Keys.Contains(given)) other.Keys[at] = given;
            else other.Keys.RemoveAt(at);
        }
        binding.Keys.Remove(key);
        if (binding.Keys.Count > 0) binding.Keys[0] = key;
        else binding.Keys.Add(key);
    }

    /// <summary>The same for a pad button.</summary>
    public void Rebind(string action, PadButton button)
    {
        var binding = Find(action) ?? throw new ArgumentException($"no action \"{action}\"", nameof(action));
        var old = binding.Buttons.Count > 0 ? binding.Buttons[0] : (PadButton?)null;
        if (old == button) return;
        foreach (var other in actions)
        {
            if (other == binding) continue;
            var at = other.Buttons.IndexOf(button);
            if (at < 0) continue;
            if (old is { } given && !other.Buttons.Contains(given)) other.Buttons[at] = given;
            else other.Buttons.RemoveAt(at);
        }
        binding.Buttons.Remove(button);
        if (binding.Buttons.Count > 0) binding.Buttons[0] = button;
        else binding.Buttons.Add(button);
    }

    /// <summary>"action: Key Key pad:Button; ..." for the settings file, every action in order.</summary>
    public string ToText()
    {
        var text = new StringBuilder();
        foreach (var a in actions)
        {
            if (text.Length > 0) text.Append("; ");
            text.Append(a.Action).Append(':');
            foreach (var k in a.Keys) text.Append(' ').Append(k);
            foreach (var b in a.Buttons) text.Append(" pad:").Append(b);
        }
        return text.ToString();
    }

    /// <summary>
    /// Puts the actions written in <paramref name="text"/> over these; an action left out keeps what it has.
    /// Nothing changes when any entry is wrong, and the error names it.
    /// </summary>
    public bool TryApply(string text, out string error)
    {
        error = "";
        var read = new List<(KeyBinding binding, List<Key> keys, List<PadButton> buttons)>();
        foreach (var raw in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = raw.IndexOf(':');
            var name = colon < 0 ? raw : raw[..colon].Trim();
            var binding = Find(name);
            if (colon < 0 || binding == null)
            {
                error = $"'{raw}' is not an action with its keys (actions: {string.Join(", ", actions.Select(a => a.Action))})";
                return false;
            }
            var keys = new List<Key>();
            var buttons = new List<PadButton>();
            foreach (var word in raw[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (word.StartsWith("pad:", StringComparison.OrdinalIgnoreCase))
                {
                    if (!Enum.TryParse<PadButton>(word[4..], ignoreCase: true, out var b) || !Enum.IsDefined(b))
                    {
                        error = $"{name}: '{word[4..]}' is not a pad button";
                        return false;
                    }
                    if (!buttons.Contains(b)) buttons.Add(b);
                }
                else if (Enum.TryParse<Key>(word, ignoreCase: true, out var k) && Enum.IsDefined(k) && !int.TryParse(word, out _))
                {
                    if (!keys.Contains(k)) keys.Add(k);
                }
                else
                {
                    error = $"{name}: '{word}' is not a key";
                    return false;
                }
            }
            if (keys.Count == 0 && buttons.Count == 0)
            {
                error = $"{name}: needs at least one key or pad button";
                return false;
            }
            read.Add((binding, keys, buttons));
        }
        foreach (var (binding, keys, buttons) in read)
        {
            binding.Keys.Clear();
            binding.Keys.AddRange(keys);
            binding.Buttons.Clear();
            binding.Buttons.AddRange(buttons);
        }
        return true;
    }
}
