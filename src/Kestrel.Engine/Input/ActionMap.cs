namespace Kestrel.Engine.Input;

/// <summary>What the player does in play; each is bound to keys, mouse buttons, the wheel or pad buttons.</summary>
public enum GameAction
{
    MoveForward, MoveBack, MoveLeft, MoveRight, Jump, Sprint, Crouch, Aim, Fire, Reload, Grenade,
    PrimaryWeapon, SecondaryWeapon, NextWeapon, HealthKit, Pause, Count
}

public enum BindingKind { None, Key, Mouse, Wheel, Pad }

/// <summary>One physical input. Its text form ("W", "MouseLeft", "WheelUp", "PadA") is what settings store.</summary>
public readonly record struct InputBinding(BindingKind Kind, int Code)
{
    public static readonly InputBinding None = default;

    public static InputBinding Of(Key k) => k is Key.None or Key.Count ? None : new(BindingKind.Key, (int)k);
    public static InputBinding Of(MouseButton b) => new(BindingKind.Mouse, (int)b);
    public static InputBinding Of(PadButton b) => b == PadButton.Count ? None : new(BindingKind.Pad, (int)b);
    public static InputBinding WheelUp => new(BindingKind.Wheel, 1);
    public static InputBinding WheelDown => new(BindingKind.Wheel, -1);

    public bool IsPad => Kind == BindingKind.Pad;

    public override string ToString() => Kind switch
    {
        BindingKind.Key => ((Key)Code).ToString(),
        BindingKind.Mouse => "Mouse" + (MouseButton)Code,
        BindingKind.Wheel => Code > 0 ? "WheelUp" : "WheelDown",
        BindingKind.Pad => "Pad" + (PadButton)Code,
        _ => "",
    };

    /// <summary>Reads the text form (case-insensitive; a bare digit is its number key); false for anything else.</summary>
    public static bool TryParse(string? text, out InputBinding binding)
    {
        binding = None;
        var t = text?.Trim() ?? "";
        if (t.Length == 0) return true;
        if (t.Length == 1 && char.IsAsciiDigit(t[0])) t = "Alpha" + t;
        if (t.Equals("WheelUp", StringComparison.OrdinalIgnoreCase)) { binding = WheelUp; return true; }
        if (t.Equals("WheelDown", StringComparison.OrdinalIgnoreCase)) { binding = WheelDown; return true; }
        if (t.StartsWith("Mouse", StringComparison.OrdinalIgnoreCase))
        {
            if (!Enum.TryParse<MouseButton>(t[5..], true, out var m) || !Enum.IsDefined(m)) return false;
            binding = Of(m);
            return true;
        }
        if (t.StartsWith("Pad", StringComparison.OrdinalIgnoreCase))
        {
            if (!Enum.TryParse<PadButton>(t[3..], true, out var p) || !Enum.IsDefined(p) || p == PadButton.Count) return false;
            binding = Of(p);
            return true;
        }
        if (!Enum.TryParse<Key>(t, true, out var k) || !Enum.IsDefined(k) || k is Key.None or Key.Count || char.IsAsciiDigit(t[0])) return false;
        binding = Of(k);
        return true;
    }

    /// <summary>A short label for prompts: "W", "Space", "1", "LMB", "Wheel", "A", "RT".</summary>
    public string Label => Kind switch
    {
        BindingKind.Key => (Key)Code switch
        {
            >= Key.Alpha1 and <= Key.Alpha3 => ((char)('1' + Code - (int)Key.Alpha1)).ToString(),
            >= Key.Alpha4 and <= Key.Alpha9 => ((char)('4' + Code - (int)Key.Alpha4)).ToString(),
            Key.Alpha0 => "0",
            Key.LeftShift or Key.RightShift => "Shift",
            Key.LeftControl or Key.RightControl => "Ctrl",
            Key.LeftAlt or Key.RightAlt => "Alt",
            Key.Escape => "Esc",
            var k => k.ToString(),
        },
        BindingKind.Mouse => (MouseButton)Code switch { MouseButton.Left => "LMB", MouseButton.Right => "RMB", _ => "MMB" },
        BindingKind.Wheel => Code > 0 ? "Wheel↑" : "Wheel↓",
        BindingKind.Pad => (PadButton)Code switch
        {
            PadButton.LeftShoulder => "LB", PadButton.RightShoulder => "RB",
            PadButton.LeftTrigger => "LT", PadButton.RightTrigger => "RT",
            PadButton.LeftStick => "LS", PadButton.RightStick => "RS",
            PadButton.DpadUp => "D-Up", PadButton.DpadDown => "D-Down",
            PadButton.DpadLeft => "D-Left", PadButton.DpadRight => "D-Right",
            var p => p.ToString(),
        },
        _ => "",
    };
}

/// <summary>A binding shared by two actions: both fire when it is pressed, which the Keys tab shows.</summary>
public readonly record struct BindingConflict(GameAction First, GameAction Second, InputBinding Binding);

/// <summary>
/// Bindings of every <see cref="GameAction"/>: two keyboard-or-mouse slots and one pad slot each. Play asks
/// whether an action is down or was pressed; the answer reads the frame's device state through the bindings.
/// </summary>
public sealed class ActionMap
{
    public const int Slots = 3;
    /// <summary>The slot that takes pad buttons; the others take keys, mouse buttons and the wheel.</summary>
    public const int PadSlot = 2;

    private readonly InputBinding[] _bindings = new InputBinding[(int)GameAction.Count * Slots];

    public ActionMap() => ResetToDefaults();

    /// <summary>Bumped on every change so a page can redraw and settings can be saved.</summary>
    public int Version { get; private set; }

    public static InputBinding[] DefaultsOf(GameAction a) => a switch
    {
        GameAction.MoveForward => [InputBinding.Of(Key.W), default, default],
        GameAction.MoveBack => [InputBinding.Of(Key.S), default, default],
        GameAction.MoveLeft => [InputBinding.Of(Key.A), default, default],
        GameAction.MoveRight => [InputBinding.Of(Key.D), default, default],
        GameAction.Jump => [InputBinding.Of(Key.Space), default, InputBinding.Of(PadButton.A)],
        GameAction.Sprint => [InputBinding.Of(Key.LeftShift), default, InputBinding.Of(PadButton.LeftStick)],
        GameAction.Crouch => [InputBinding.Of(Key.C), InputBinding.Of(Key.LeftControl), InputBinding.Of(PadButton.B)],
        GameAction.Aim => [InputBinding.Of(MouseButton.Right), default, InputBinding.Of(PadButton.LeftTrigger)],
        GameAction.Fire => [InputBinding.Of(MouseButton.Left), default, InputBinding.Of(PadButton.RightTrigger)],
        GameAction.Reload => [InputBinding.Of(Key.R), default, InputBinding.Of(PadButton.X)],
        GameAction.Grenade => [InputBinding.Of(Key.G), default, InputBinding.Of(PadButton.RightShoulder)],
        GameAction.PrimaryWeapon => [InputBinding.Of(Key.Alpha1), default, default],
        GameAction.SecondaryWeapon => [InputBinding.Of(Key.Alpha2), default, default],
        GameAction.NextWeapon => [InputBinding.WheelUp, InputBinding.WheelDown, InputBinding.Of(PadButton.Y)],
        GameAction.HealthKit => [InputBinding.Of(Key.H), default, InputBinding.Of(PadButton.DpadUp)],
        GameAction.Pause => [InputBinding.Of(Key.P), default, InputBinding.Of(PadButton.Start)],
        _ => [default, default, default],
    };

    public void ResetToDefaults()
    {
        for (var a = 0; a < (int)GameAction.Count; a++)
        {
            var d = DefaultsOf((GameAction)a);
            for (var s = 0; s < Slots; s++) _bindings[a * Slots + s] = d[s];
        }
        Version++;
    }

    public InputBinding Get(GameAction a, int slot) =>
        a is >= 0 and < GameAction.Count && slot is >= 0 and < Slots ? _bindings[(int)a * Slots + slot] : default;

    /// <summary>Binds a slot; false (and nothing changes) when the kind does not fit the slot.</summary>
    public bool Bind(GameAction a, int slot, InputBinding binding)
    {
        if (a is < 0 or >= GameAction.Count || slot is < 0 or >= Slots) return false;
        if (binding.Kind != BindingKind.None && binding.IsPad != (slot == PadSlot)) return false;
        ref var b = ref _bindings[(int)a * Slots + slot];
        if (b == binding) return true;
        b = binding;
        Version++;
        return true;
    }

    /// <summary>Binds a keyboard/mouse input to the first free slot, or the first slot when both are taken; pad inputs to the pad slot.</summary>
    public bool Bind(GameAction a, InputBinding binding)
    {
        if (binding.IsPad) return Bind(a, PadSlot, binding);
        var slot = Get(a, 0).Kind == BindingKind.None || Get(a, 1).Kind != BindingKind.None ? 0 : 1;
        return Bind(a, slot, binding);
    }

    public bool IsDown(InputState input, GameAction a)
    {
        for (var s = 0; s < Slots; s++)
            if (IsDown(input, Get(a, s))) return true;
        return false;
    }

    public bool WasPressed(InputState input, GameAction a)
    {
        for (var s = 0; s < Slots; s++)
            if (WasPressed(input, Get(a, s))) return true;
        return false;
    }

    public bool WasReleased(InputState input, GameAction a)
    {
        for (var s = 0; s < Slots; s++)
        {
            var b = Get(a, s);
            var released = b.Kind switch
            {
                BindingKind.Key => input.WasReleased((Key)b.Code),
                BindingKind.Mouse => input.WasReleased((MouseButton)b.Code),
                BindingKind.Wheel => WheelMoved(input, b),
                BindingKind.Pad => input.Pad.WasReleased((PadButton)b.Code),
                _ => false,
            };
            if (released) return true;
        }
        return false;
    }

    public static bool IsDown(InputState input, InputBinding b) => b.Kind switch
    {
        BindingKind.Key => input.IsDown((Key)b.Code),
        BindingKind.Mouse => input.IsDown((MouseButton)b.Code),
        // A wheel notch is a tap: down for the frame it turns.
        BindingKind.Wheel => WheelMoved(input, b),
        BindingKind.Pad => input.Pad.IsDown((PadButton)b.Code),
        _ => false,
    };

    public static bool WasPressed(InputState input, InputBinding b) => b.Kind switch
    {
        BindingKind.Key => input.WasPressed((Key)b.Code),
        BindingKind.Mouse => input.WasPressed((MouseButton)b.Code),
        BindingKind.Wheel => WheelMoved(input, b),
        BindingKind.Pad => input.Pad.WasPressed((PadButton)b.Code),
        _ => false,
    };

    private static bool WheelMoved(InputState input, InputBinding b) => b.Code > 0 ? input.Wheel > 0 : input.Wheel < 0;

    /// <summary>The binding a prompt shows for an action on a device: its first bound slot of that kind, or None.</summary>
    public InputBinding PromptFor(GameAction a, InputDevice device)
    {
        if (device == InputDevice.Gamepad) return Get(a, PadSlot);
        return Get(a, 0).Kind != BindingKind.None ? Get(a, 0) : Get(a, 1);
    }

    /// <summary>Every binding held by two different actions (each pair once).</summary>
    public List<BindingConflict> Conflicts()
    {
        var list = new List<BindingConflict>();
        for (var i = 0; i < _bindings.Length; i++)
        {
            var b = _bindings[i];
            if (b.Kind == BindingKind.None) continue;
            for (var j = i + 1; j < _bindings.Length; j++)
            {
                if (_bindings[j] != b || i / Slots == j / Slots) continue;
                list.Add(new BindingConflict((GameAction)(i / Slots), (GameAction)(j / Slots), b));
            }
        }
        return list;
    }

    public bool HasConflict(GameAction a)
    {
        foreach (var c in Conflicts())
            if (c.First == a || c.Second == a) return true;
        return false;
    }

    /// <summary>
    /// The first input pressed this frame that fits the slot, for rebinding: keys, mouse buttons and the wheel for
    /// the keyboard slots, pad buttons for the pad slot. Esc is never returned: it cancels.
    /// </summary>
    public static InputBinding? Captured(InputState input, int slot)
    {
        if (slot == PadSlot)
        {
            for (var p = 0; p < (int)PadButton.Count; p++)
                if (input.Pad.WasPressed((PadButton)p)) return InputBinding.Of((PadButton)p);
            return null;
        }
        for (var k = 1; k < (int)Key.Count; k++)
            if ((Key)k != Key.Escape && input.WasPressed((Key)k)) return InputBinding.Of((Key)k);
        for (var m = 0; m < 3; m++)
            if (input.WasPressed((MouseButton)m)) return InputBinding.Of((MouseButton)m);
        if (input.Wheel > 0) return InputBinding.WheelUp;
        if (input.Wheel < 0) return InputBinding.WheelDown;
        return null;
    }

    /// <summary>The bindings as text per action name (what settings store).</summary>
    public Dictionary<string, string[]> Export()
    {
        var d = new Dictionary<string, string[]>(StringComparer.Ordinal);
        for (var a = 0; a < (int)GameAction.Count; a++)
        {
            var slots = new string[Slots];
            for (var s = 0; s < Slots; s++) slots[s] = Get((GameAction)a, s).ToString();
            d[((GameAction)a).ToString()] = slots;
        }
        return d;
    }

    /// <summary>Reads stored bindings over the defaults; names and inputs it does not know are listed in <paramref name="problems"/> and skipped.</summary>
    public void Import(IReadOnlyDictionary<string, string[]> stored, List<string> problems)
    {
        foreach (var (name, slots) in stored)
        {
            if (!Enum.TryParse<GameAction>(name, false, out var a) || !Enum.IsDefined(a) || a == GameAction.Count)
            {
                problems.Add($"unknown action '{name}'");
                continue;
            }
            for (var s = 0; s < Slots && s < slots.Length; s++)
            {
                if (!InputBinding.TryParse(slots[s], out var b) || !Bind(a, s, b))
                    problems.Add($"{name}: '{slots[s]}' cannot be bound there");
            }
        }
    }
}
