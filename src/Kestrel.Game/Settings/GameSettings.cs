using System.Globalization;
using Kestrel.Engine.Input;

namespace Kestrel.Game.Settings;

public enum SettingKind { Number, Switch, Choice }

/// <summary>
/// One desktop setting: its stored name, kind and range, and how to read and write it as text. The settings file,
/// the settings page and the script commands all go through this table, so they cannot disagree.
/// </summary>
public sealed record Setting(string Name, string Tab, SettingKind Kind, string Default)
{
    public float Min { get; init; }
    public float Max { get; init; }
    public float Step { get; init; } = 1f;
    public string[] Choices { get; init; } = [];

    /// <summary>Checks and normalises a value; null when it is not one this setting takes.</summary>
    public string? Normalise(string? text)
    {
        var t = text?.Trim() ?? "";
        switch (Kind)
        {
            case SettingKind.Switch:
                if (t is "1" || t.Equals("true", StringComparison.OrdinalIgnoreCase) || t.Equals("on", StringComparison.OrdinalIgnoreCase)) return "true";
                if (t is "0" || t.Equals("false", StringComparison.OrdinalIgnoreCase) || t.Equals("off", StringComparison.OrdinalIgnoreCase)) return "false";
                return null;
            case SettingKind.Number:
                if (!float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) return null;
                if (v < Min - 1e-4f || v > Max + 1e-4f) return null;
                return Format(Math.Clamp(v, Min, Max));
            default:
                foreach (var c in Choices)
                    if (c.Equals(t, StringComparison.OrdinalIgnoreCase)) return c;
                return null;
        }
    }

    public static string Format(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>What the value is in the settings file: numbers and switches as JSON numbers and booleans.</summary>
    public string Describe() => Kind switch
    {
        SettingKind.Number => $"{Format(Min)}..{Format(Max)}",
        SettingKind.Switch => "true|false",
        _ => string.Join('|', Choices),
    };
}

/// <summary>
/// The player's desktop settings: controls, bindings, video, audio, game, and the first-play hints seen. Values are
/// held as checked text per <see cref="Setting"/>; typed properties read them. Every change bumps
/// <see cref="Version"/>, which is how the window and the file notice it.
/// </summary>
public sealed class GameSettings
{
    public const string Controls = "controls", Keys = "keys", Video = "video", Audio = "audio", Game = "game";
    public static readonly string[] Tabs = [Controls, Keys, Video, Audio, Game];

    public static readonly string[] Resolutions =
        ["1024x576", "1280x720", "1366x768", "1600x900", "1920x1080", "2560x1440", "3840x2160", "720x1280", "1080x1920"];

    public static readonly Setting[] All =
    [
        new("mouseSensitivity", Controls, SettingKind.Number, "0.12") { Min = 0.01f, Max = 1f, Step = 0.01f },
        new("scopeSensitivity", Controls, SettingKind.Number, "1") { Min = 0.1f, Max = 3f, Step = 0.1f },
        new("invertY", Controls, SettingKind.Switch, "false"),
        new("aimMode", Controls, SettingKind.Choice, "hold") { Choices = ["hold", "toggle"] },
        new("crouchMode", Controls, SettingKind.Choice, "hold") { Choices = ["hold", "toggle"] },
        new("padLookSpeed", Controls, SettingKind.Number, "200") { Min = 40f, Max = 500f, Step = 20f },
        new("padDeadZone", Controls, SettingKind.Number, "0.15") { Min = 0f, Max = 0.5f, Step = 0.05f },
        new("fieldOfView", Video, SettingKind.Number, "97") { Min = 70f, Max = 110f, Step = 1f },
        new("quality", Video, SettingKind.Choice, "auto") { Choices = ["auto", "low", "medium", "high"] },
        new("windowMode", Video, SettingKind.Choice, "windowed") { Choices = ["windowed", "borderless", "fullscreen"] },
        new("resolution", Video, SettingKind.Choice, "1280x720") { Choices = Resolutions },
        new("vsync", Video, SettingKind.Switch, "true"),
        new("frameCap", Video, SettingKind.Choice, "60") { Choices = ["30", "60", "120", "144", "240", "0"] },
        new("showFps", Video, SettingKind.Switch, "false"),
        new("cameraShake", Video, SettingKind.Number, "100") { Min = 0f, Max = 100f, Step = 10f },
        new("masterVolume", Audio, SettingKind.Number, "100") { Min = 0f, Max = 100f, Step = 5f },
        new("musicVolume", Audio, SettingKind.Number, "100") { Min = 0f, Max = 100f, Step = 5f },
        new("effectsVolume", Audio, SettingKind.Number, "100") { Min = 0f, Max = 100f, Step = 5f },
        new("language", Game, SettingKind.Choice, "system") { Choices = ["system", "en", "zh"] },
        new("pauseOnFocusLoss", Game, SettingKind.Switch, "true"),
        new("hints", Game, SettingKind.Switch, "true"),
    ];

    /// <summary>The first-play hints of level 1, in the order they come up.</summary>
    public static readonly string[] HintNames = ["move", "look", "aim", "fire", "reload", "grenade", "healthKit"];

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _hintsSeen = new(StringComparer.Ordinal);
    private int _ownVersion;
    private int _bindingsVersionSeen;

    public GameSettings()
    {
        foreach (var s in All) _values[s.Name] = s.Default;
        _bindingsVersionSeen = Bindings.Version;
    }

    public static Setting? Find(string name)
    {
        foreach (var s in All)
            if (s.Name.Equals(name, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    /// <summary>The bindings of every action (the runtime's input reads through a copy kept in step).</summary>
    public ActionMap Bindings { get; } = new();

    /// <summary>Changes so far, bindings included.</summary>
    public int Version
    {
        get
        {
            if (Bindings.Version != _bindingsVersionSeen) { _bindingsVersionSeen = Bindings.Version; _ownVersion++; }
            return _ownVersion;
        }
    }

    public string Get(string name) => _values.TryGetValue(name, out var v) ? v : Find(name)?.Default ?? "";

    /// <summary>Sets a value; an error text (nothing changed) when the name or value is not one the table takes.</summary>
    public string? Set(string name, string value)
    {
        if (name.StartsWith("bind.", StringComparison.OrdinalIgnoreCase)) return SetBinding(name[5..], value);
        if (Find(name) is not { } setting) return $"no setting '{name}'";
        if (setting.Normalise(value) is not { } v) return $"{setting.Name} takes {setting.Describe()} (got '{value}')";
        if (_values[setting.Name] != v) { _values[setting.Name] = v; _ownVersion++; }
        return null;
    }

    /// <summary>"bind.Fire F" puts F in Fire's first free keyboard slot; "bind.Fire.1 MouseRight" names the slot.</summary>
    private string? SetBinding(string rest, string value)
    {
        var dot = rest.IndexOf('.');
        var actionName = dot < 0 ? rest : rest[..dot];
        if (!Enum.TryParse<GameAction>(actionName, true, out var action) || !Enum.IsDefined(action) || action == GameAction.Count)
            return $"no action '{actionName}'";
        if (!InputBinding.TryParse(value, out var binding)) return $"'{value}' is no key, mouse button, wheel or pad button";
        if (dot >= 0)
        {
            if (!int.TryParse(rest[(dot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var slot) || slot >= ActionMap.Slots)
                return $"slot is 0, 1 or {ActionMap.PadSlot} (pad)";
            return Bindings.Bind(action, slot, binding) ? null : $"slot {slot} does not take {value}";
        }
        return binding.Kind == BindingKind.None || Bindings.Bind(action, binding) ? null : $"cannot bind {value}";
    }

    /// <summary>The value as the script commands show it; bindings as "bind.Action" (slots joined by commas).</summary>
    public string? Describe(string name)
    {
        if (name.StartsWith("bind.", StringComparison.OrdinalIgnoreCase))
        {
            var rest = name[5..];
            var dot = rest.IndexOf('.');
            if (!Enum.TryParse<GameAction>(dot < 0 ? rest : rest[..dot], true, out var a) || !Enum.IsDefined(a) || a == GameAction.Count) return null;
            if (dot >= 0) return int.TryParse(rest[(dot + 1)..], out var slot) ? Bindings.Get(a, slot).ToString() : null;
            return string.Join(',', Enumerable.Range(0, ActionMap.Slots).Select(s => Bindings.Get(a, s).ToString()));
        }
        return Find(name) is { } s ? Get(s.Name) : null;
    }

    private float Number(string name) => float.Parse(Get(name), NumberStyles.Float, CultureInfo.InvariantCulture);
    private bool Switch(string name) => Get(name) == "true";

    public float MouseSensitivity => Number("mouseSensitivity");
    public float ScopeSensitivity => Number("scopeSensitivity");
    public bool InvertY => Switch("invertY");
    public bool AimToggle => Get("aimMode") == "toggle";
    public bool CrouchToggle => Get("crouchMode") == "toggle";
    public float PadLookSpeed => Number("padLookSpeed");
    public float PadDeadZone => Number("padDeadZone");
    /// <summary>Horizontal degrees across the wider side of the window.</summary>
    public float FieldOfView => Number("fieldOfView");
    public string Quality => Get("quality");
    public string WindowMode => Get("windowMode");

    /// <summary>F11 or Alt+Enter: a window goes full screen as borderless (the desktop's own size, no mode change),
    /// either full screen back to a window. Stored like any choice on the page, so the page and settings.json agree.</summary>
    public void ToggleFullScreen() => Set("windowMode", WindowMode == "windowed" ? "borderless" : "windowed");
    public (int Width, int Height) Resolution
    {
        get
        {
            var parts = Get("resolution").Split('x');
            return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
        }
    }
    public bool VSync => Switch("vsync");
    /// <summary>Frames a second to pace to; 0 for no cap.</summary>
    public int FrameCap => int.Parse(Get("frameCap"), CultureInfo.InvariantCulture);
    public bool ShowFps => Switch("showFps");
    /// <summary>Camera shake as a factor 0..1.</summary>
    public float CameraShake => Number("cameraShake") / 100f;
    public float MasterVolume => Number("masterVolume") / 100f;
    public float MusicVolume => Number("musicVolume") / 100f;
    public float EffectsVolume => Number("effectsVolume") / 100f;
    /// <summary>"system", "en" or "zh".</summary>
    public string Language => Get("language");
    public bool PauseOnFocusLoss => Switch("pauseOnFocusLoss");
    public bool HintsOn => Switch("hints");

    public bool HintSeen(string hint) => _hintsSeen.Contains(hint);

    public void MarkHintSeen(string hint)
    {
        if (_hintsSeen.Add(hint)) _ownVersion++;
    }

    public IReadOnlyCollection<string> HintsSeen => _hintsSeen;

    /// <summary>Forgets the hints seen, so level 1 shows them again.</summary>
    public void ResetHints()
    {
        if (_hintsSeen.Count == 0) return;
        _hintsSeen.Clear();
        _ownVersion++;
    }

    /// <summary>The vertical field of view for a window: the choice spans the wider side.</summary>
    public static float VerticalFieldOfView(float horizontalDegrees, float width, float height)
    {
        if (width <= 0 || height <= 0 || float.IsNaN(horizontalDegrees)) return horizontalDegrees;
        if (height >= width) return horizontalDegrees;
        var half = horizontalDegrees * MathF.PI / 360f;
        return 2f * MathF.Atan(MathF.Tan(half) * height / width) * 180f / MathF.PI;
    }
}
