using Kestrel.CombatKit;
using Kestrel.Engine;
using Kestrel.Engine.Input;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Ui;
using Kestrel.Game.Ui;

namespace Kestrel.Game.Settings;

/// <summary>
/// Lives for the whole run: puts the player's settings into effect every frame (bindings, pad shaping, the mix,
/// the player's look and field of view, pad rumble, the frame-rate counter) and writes settings.json after a
/// change. The window applies the video settings itself from <see cref="Settings"/>.
/// </summary>
public sealed class SettingsManager : Component
{
    public const string ObjectName = "Settings";

    private int _savedVersion;
    private string _language = "";
    private string _quality = "auto";
    private bool _saveFailed;
    private Scene? _scene;
    private bool _searched;
    private FpsPlayer? _player;
    private HitMarker _lastHit;
    private Text? _fps;
    private float _fpsTime;
    private int _fpsFrames;

    public GameSettings Settings { get; private set; } = new();
    public SettingsFile File { get; private set; } = new(null);

    /// <summary>The run's settings, or null in a runtime the game did not start.</summary>
    public static SettingsManager? Of(GameRuntime runtime) => Managers.TryGetValue(runtime, out var m) ? m : null;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameRuntime, SettingsManager> Managers = new();

    /// <summary>Creates the run's settings object in the persistent scene.</summary>
    public static SettingsManager Create(GameRuntime runtime, GameSettings settings, SettingsFile file)
    {
        var o = runtime.CreateObject(ObjectName);
        runtime.DontDestroyOnLoad(o);
        var m = o.AddComponent<SettingsManager>();
        m.Settings = settings;
        m.File = file;
        m._savedVersion = settings.Version;
        m._language = settings.Language;
        Managers.AddOrUpdate(runtime, m);
        m.Apply();
        return m;
    }

    protected override void Update() => Apply();

    protected override void LateUpdate()
    {
        UpdateFpsCounter();
        var version = Settings.Version;
        if (version == _savedVersion) return;
        _savedVersion = version;
        if (File.Save(Settings, out var error)) { _saveFailed = false; return; }
        // One message per run of failures, not one per change.
        if (!_saveFailed) Log.Warning(error!);
        _saveFailed = true;
    }

    /// <summary>Puts every setting the game itself applies into effect now.</summary>
    public void Apply()
    {
        var s = Settings;
        var input = Runtime.Input;
        if (!ReferenceEquals(input.Actions, s.Bindings)) input.Actions = s.Bindings;
        input.Pad.DeadZone = s.PadDeadZone;
        var audio = Runtime.Audio;
        audio.MasterVolume = s.MasterVolume;
        audio.MusicVolume = s.MusicVolume;
        audio.EffectsVolume = s.EffectsVolume;
        ShotEffects.ShakeScale = s.CameraShake;

        // The language chosen on the page switches every label at once; at start the session chose it (--lang wins there).
        if (s.Language != _language)
        {
            _language = s.Language;
            Texts.GameTexts.Use(Texts.Languages.TryParse(_language, out var chosen)
                ? chosen : Texts.Languages.Choose(null, null, Environment.GetEnvironmentVariable));
        }

        // Picture quality when the player picks one; "auto" leaves the renderer's own choice (and --quality) alone.
        if (s.Quality != _quality)
        {
            var wasAuto = _quality == "auto";
            _quality = s.Quality;
            if (RenderQualities.TryParse(_quality, out var q)) Runtime.RenderSettings.Quality = q;
            else if (!wasAuto) Runtime.RenderSettings.Quality = RenderQualities.Default;
        }

        if (FindPlayer() is not { } p) return;
        p.LookSensitivity = s.MouseSensitivity;
        p.ScopeSensitivity = s.ScopeSensitivity;
        p.InvertY = s.InvertY;
        p.AimToggle = s.AimToggle;
        p.CrouchToggle = s.CrouchToggle;
        p.PadLookSpeed = s.PadLookSpeed;
        var screen = Runtime.Ui.ScreenSize;
        p.FieldOfView = GameSettings.VerticalFieldOfView(s.FieldOfView, screen.X, screen.Y);

        // A pad rumbles briefly for a hit landed, harder for a kill.
        var hit = p.LastHitMarker;
        if (hit != _lastHit)
        {
            if (hit.Any && _lastHit.Any) input.Rumble(hit.Kill ? 0.6f : 0.3f, hit.Kill ? 0.25f : 0.1f);
            _lastHit = hit;
        }
    }

    /// <summary>The window lost the focus: a level being played pauses when the player asked for that.</summary>
    public void FocusLost()
    {
        if (!Settings.PauseOnFocusLoss) return;
        if (Runtime.FindObjectOfType<Level.GameManager>() is { IsPlaying: true } level) level._PauseButton();
    }

    private FpsPlayer? FindPlayer()
    {
        var scene = Runtime.Scenes.Active;
        if (scene != _scene)
        {
            _scene = scene;
            _searched = false;
            if (_player is not null) _player.Damaged -= OnDamaged;
            _player = null;
        }
        if (_player is { IsAlive: false }) _player = null;
        if (!_searched && scene is { Started: true })
        {
            _searched = true;
            _player = Runtime.FindObjectOfType<FpsPlayer>();
            if (_player is not null)
            {
                _player.Damaged += OnDamaged;
                _lastHit = _player.LastHitMarker;
                FirstPlayHints.AttachIfWanted(Runtime, _player, Settings);
            }
        }
        return _player;
    }

    private void OnDamaged(float amount, SceneObject? from) => Runtime.Input.Rumble(Math.Clamp(amount / 40f, 0.3f, 1f), 0.3f);

    private void UpdateFpsCounter()
    {
        if (!Settings.ShowFps)
        {
            _fps?.SceneObject.SetActive(false);
            return;
        }
        if (_fps is null)
        {
            var ui = new UiBuilder(Runtime);
            var canvas = ui.Canvas("FpsCanvas", 900, SceneObject);
            // Bottom left: the one corner no screen or HUD uses.
            _fps = ui.Label(canvas, "Fps", "", UiRect.At(new(0, 1), new(8, -6), new(120, 22)), Theme.SmallSize, Theme.Accent, TextAlign.Left, bold: true);
            _fps.Shadow = true;
        }
        _fps.SceneObject.SetActive(true);
        _fpsTime += Time.UnscaledDelta;
        _fpsFrames++;
        if (_fpsTime < 0.5f && _fps.Value.Length > 0) return;
        _fps.Value = $"{MathF.Round(_fpsFrames / MathF.Max(_fpsTime, 1e-3f))} FPS";
        _fpsTime = 0;
        _fpsFrames = 0;
    }
}
