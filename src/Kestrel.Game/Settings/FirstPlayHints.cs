using Kestrel.CombatKit;
using Kestrel.Engine;
using Kestrel.Engine.Input;
using Kestrel.Engine.Ui;
using Kestrel.Game.Level;
using Kestrel.Game.Profile;
using Kestrel.Game.Texts;
using Kestrel.Game.Ui;

namespace Kestrel.Game.Settings;

/// <summary>
/// Level 1's control hints: move, look, aim, fire, reload, grenade, health kit, one at a time, each until the
/// player does it (or a few seconds pass) and never again once seen. They name the bound key or pad button of
/// the device used last, and are kept as seen in the settings file.
/// </summary>
public sealed class FirstPlayHints : Component
{
    public const float ShowSeconds = 8f;

    private FpsPlayer _player = null!;
    private GameSettings _settings = null!;
    private GameManager? _level;
    private SceneObject _plate = null!;
    private Text _text = null!;
    private int _current = -1;
    private float _shown;
    private float _doneAt;
    private InputDevice _device;
    private int _texts;

    /// <summary>The hint on screen now, or null.</summary>
    public string? Current => _current >= 0 ? GameSettings.HintNames[_current] : null;

    /// <summary>Adds the hints to a level 1 being played, when some are still unseen.</summary>
    public static FirstPlayHints? AttachIfWanted(GameRuntime runtime, FpsPlayer player, GameSettings settings)
    {
        if (!settings.HintsOn || runtime.Services.Profile.ReadInt(ProfileKeys.SelectedLevelIndex) != 1) return null;
        if (GameSettings.HintNames.All(settings.HintSeen)) return null;
        var ui = new UiBuilder(runtime);
        var canvas = ui.Canvas("HintCanvas", 15);
        var hints = canvas.AddComponent<FirstPlayHints>();
        hints._player = player;
        hints._settings = settings;
        // Low in the view, its foot just above the counters' column at the bottom right, whatever the screen's shape.
        var plate = ui.Panel(canvas, "Hint", UiRect.At(new(0.5f, 1f), new(0, -LevelHud.BottomRightTop - 8f), new(460, 46)), new Color(0.04f, 0.06f, 0.08f, 0.78f), 23);
        plate.RaycastTarget = false;
        plate.OutlineColor = Theme.Accent.WithAlpha(0.6f);
        plate.OutlineWidth = 1.5f;
        hints._plate = plate.SceneObject;
        hints._text = ui.Label(hints._plate, "Label", "", UiRect.Stretch(8), Theme.BodySize, Theme.TextPrimary, bold: true);
        hints._plate.SetActive(false);
        return hints;
    }

    protected override void Start() => _level = Runtime.FindObjectOfType<GameManager>();

    protected override void Update()
    {
        var playing = _level is { IsPlaying: true } && !_player.IsDead;
        if (_current < 0)
        {
            if (!playing || !_settings.HintsOn) return;
            _current = Array.FindIndex(GameSettings.HintNames, h => !_settings.HintSeen(h));
            if (_current < 0) { SceneObject.SetActive(false); return; }
            _shown = 0;
            _doneAt = -1;
            _device = (InputDevice)(-1);
        }
        _plate.SetActive(playing);
        if (!playing) return;
        var input = Runtime.Input;
        if (_device != input.LastDevice || _texts != GameTexts.Version)
        {
            _device = input.LastDevice;
            _texts = GameTexts.Version;
            _text.SetKey("hint." + GameSettings.HintNames[_current], Prompt(GameSettings.HintNames[_current]));
        }
        _shown += Time.UnscaledDelta;
        // Done a moment after the player does it, or when the hint has had its time.
        if (_doneAt < 0 && Did(GameSettings.HintNames[_current], input)) _doneAt = _shown;
        if ((_doneAt < 0 || _shown - _doneAt < 0.6f) && _shown < ShowSeconds) return;
        _settings.MarkHintSeen(GameSettings.HintNames[_current]);
        _current = -1;
        _plate.SetActive(false);
    }

    private bool Did(string hint, InputState input) => hint switch
    {
        "move" => input.Move != System.Numerics.Vector2.Zero,
        "look" => input.MouseDelta != System.Numerics.Vector2.Zero || input.Pad.ShapedRight != System.Numerics.Vector2.Zero,
        "aim" => _player.IsAiming,
        "fire" => input.WasPressed(GameAction.Fire),
        "reload" => input.WasPressed(GameAction.Reload),
        "grenade" => input.WasPressed(GameAction.Grenade),
        _ => input.WasPressed(GameAction.HealthKit),
    };

    /// <summary>What to press, on the device used last (the other device's binding when this one has none).</summary>
    private string Prompt(string hint)
    {
        var pad = _device == InputDevice.Gamepad;
        switch (hint)
        {
            case "move" when pad: return GameTexts.Get("hint.device.leftStick");
            case "look": return GameTexts.Get(pad ? "hint.device.rightStick" : "hint.device.mouse");
            case "move":
                return string.Join(" ", new[] { GameAction.MoveForward, GameAction.MoveLeft, GameAction.MoveBack, GameAction.MoveRight }
                    .Select(a => Label(a, false)));
        }
        var action = hint switch
        {
            "aim" => GameAction.Aim, "fire" => GameAction.Fire, "reload" => GameAction.Reload,
            "grenade" => GameAction.Grenade, _ => GameAction.HealthKit,
        };
        return Label(action, pad);
    }

    private string Label(GameAction action, bool pad)
    {
        var map = _settings.Bindings;
        var b = map.PromptFor(action, pad ? InputDevice.Gamepad : InputDevice.KeyboardMouse);
        if (b.Kind == BindingKind.None) b = map.PromptFor(action, pad ? InputDevice.KeyboardMouse : InputDevice.Gamepad);
        return b.Kind == BindingKind.None ? "—" : b.Label;
    }
}
