using System.Globalization;
using Kestrel.CombatKit;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Input;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Routines;
using Kestrel.Engine.Ui;
using Kestrel.Game.Audio;
using Kestrel.Game.Host;
using Kestrel.Game.Profile;
using Kestrel.Game.Texts;
using Kestrel.Game.Weapons;

namespace Kestrel.Game.Level;

/// <summary>
/// The level scene's controller: sets the chosen level up, keeps the HUD, counts kills and head shots,
/// runs the countdown and the advertisement timer, handles the level's buttons and hands a won or lost
/// level to the result routines. One per level played; it dies with its scene.
/// </summary>
public sealed class GameManager : Component, ILevelReporter
{
    /// <summary>Seconds of play between two advertisement panels.</summary>
    public const float AdInterval = 30f;

    public static GameManager? Instance { get; private set; }

    public SceneObject uiCanvas = null!;
    public SceneObject gamePlayPanel = null!;
    public SceneObject pausePanel = null!;
    public SceneObject levelCompletePanel = null!;
    public SceneObject levelFailPanel = null!;
    /// <summary>The fight's figures on the failure panel (kills, accuracy, time).</summary>
    public Text? failFiguresText;
    public SceneObject loadingPanel = null!;
    public SceneObject assualtPromotionPanel = null!;
    public SceneObject sniperPromotionPanel = null!;
    public SceneObject star_1 = null!;
    public SceneObject star_2 = null!;
    public SceneObject star_3 = null!;
    public SceneObject headShotText = null!;
    public FpsPlayer player = null!;
    public Text enemyKilledText = null!;
    public Text healthKitAmountText = null!;
    public Text grenadeAmountText = null!;
    public Text firstObjectiveText = null!;
    public Text secondObjectiveText = null!;
    public Text thirdObjectiveText = null!;
    public Text cashRewardText = null!;
    public Text goldRewardText = null!;
    public Image healthFillImage = null!;
    public Image scopeImage = null!;
    public Image scopeSprite = null!;
    public Picture[] scopeSprites = [];
    public SceneObject[] scopes = [];
    public SkyMaterial[] skyboxMaterials = [];
    public SceneObject[] environments = [];
    public SceneObject[] playerSpawnPoints = [];
    public SceneObject[] enemySpawners = [];
    public SceneObject AdPanel = null!;
    public float timer;
    public int headShots;
    public int totalEnemies;
    public int enemyKilled;
    public float totalTime;
    public float remainingTime;
    public bool isLevelPause;
    public bool isLevelComplete;
    public bool isLevelFail;
    public Color newColor;
    public bool activateBulletTime;
    public int currentLevel;

    /// <summary>Ammunition label "bullets/magazine" of the weapon in hand (HUD only).</summary>
    public Text? ammoText;

    /// <summary>Name of the weapon in hand and the countdown, under the HUD counters (HUD only).</summary>
    public Text? weaponNameText;
    public Text? timeText;

    /// <summary>Objective labels of the completion panel with their met marks (HUD only).</summary>
    public Text[] resultObjectiveTexts = [];
    public Image[] resultObjectiveMarks = [];
    public Picture? metMark;
    public Picture? unmetMark;

    /// <summary>A red edge that flashes when the player is hit and fades within half a second (HUD only).</summary>
    public Image? damageFlash;

    /// <summary>The head-shot banner's words with the shot's distance (HUD only).</summary>
    public Text? headShotLabel;

    /// <summary>Crosshair hit marker, flashed briefly when a shot lands (HUD only).</summary>
    public SceneObject? hitMarker;

    /// <summary>Follows the sniper shot that kills the last enemy with the bullet's own camera.</summary>
    public bool killCamera = true;
    public AudioClip? killCameraFire;
    public AudioClip? killCameraHit;

    private bool _started;
    private bool _completing;      // the completion routine has been started: a second one must never pay again
    private bool _killCamSpawned;
    private float _damageFlash;
    private Routine? _loading;
    private int _lastBullets = int.MinValue, _lastMagazine = int.MinValue, _lastWeapon = -1, _lastSecond = int.MinValue;
    private string? _runningSceneName;

    public bool ActivateBulletTime => activateBulletTime;

    protected override void Awake() => MakeSingleton();

    /// <summary>Keeps one live controller; a copy made while another lives removes itself.</summary>
    public void MakeSingleton()
    {
        if (Instance is { } other && other != this && other.IsAlive && other.Runtime == Runtime)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (player is { } p) p.SniperShotFired -= OnSniperShot;
    }

    protected override void Start()
    {
        if (!IsAlive) return;
        _runningSceneName = SceneObject.Scene.Name;
        newColor = new Color(0, 0, 0, 0);
        InitTime();
        InitLevel();
        InitMissions();
        UpdateText();
        LevelEvent("LevelStart");
        PrepareTexts();
        if (player is not null) player.SniperShotFired += OnSniperShot;
        _started = true;
    }

    protected override void Update()
    {
        if (remainingTime >= 0f && !isLevelFail && !isLevelComplete && !isLevelPause)
            remainingTime -= Time.Delta;
        timer += Time.Delta;
        if (timer >= AdInterval) OpenAdPanel();
        // With the mouse captured for looking, the HUD button is out of reach: H uses a kit as PC shooters do.
        if (_started && IsPlaying && Runtime.Input.WasPressed(GameAction.HealthKit)) _HealthKitButton();
        // Pause by its own binding (P, the pad's Start) as well as by Esc on the pause button.
        if (_started && Runtime.Input.WasPressed(GameAction.Pause))
        {
            if (IsPlaying) _PauseButton();
            else if (isLevelPause && pausePanel.ActiveSelf) _ResumeButton();
        }
        if (_started) UpdateHud();
    }

    // --- level set-up ---------------------------------------------------------------------------------

    /// <summary>The level's time limit; a number outside the catalogue keeps the scene's own.</summary>
    public void InitTime()
    {
        var n = Profile.ReadInt(ProfileKeys.SelectedLevelIndex);
        if (LevelCatalogue.Find(n) is { } level) totalTime = level.TimeLimit;
        remainingTime = totalTime;
    }

    /// <summary>Places the player, wakes the level's spawner, and sets fog, sky and environment.</summary>
    public void InitLevel()
    {
        var n = Profile.ReadInt(ProfileKeys.SelectedLevelIndex);
        currentLevel = n;
        if (LevelCatalogue.Find(n) is not { } level) return;
        var i = n - 1;
        if (player is not null && i < playerSpawnPoints.Length && playerSpawnPoints[i] is { } spawn)
            player.Transform.Position = spawn.Transform.Position;
        if (i < enemySpawners.Length) enemySpawners[i]?.SetActive(true);
        totalEnemies = level.Enemies;

        var env = LevelCatalogue.EnvironmentOf(level);
        var render = Runtime.RenderSettings;
        if (env.Fog)
        {
            if (!Color.TryParseHtml(env.FogColor, out newColor)) Log.Warning($"bad fog colour {env.FogColor}");
            render.Fog = true;
            if (env.FogDensity is { } density) render.FogDensity = density;
            render.FogColor = newColor;
        }
        else render.Fog = false;
        if (env.Sky < skyboxMaterials.Length) render.Skybox = skyboxMaterials[env.Sky];
        if (level.Environment < environments.Length) environments[level.Environment]?.SetActive(true);
    }

    /// <summary>The objective labels: mission first, then the level's two scored objectives.</summary>
    public void InitMissions()
    {
        firstObjectiveText.SetCaption(MissionObjective.MissionCaptionInLevel);
        var n = Profile.ReadInt(ProfileKeys.SelectedLevelIndex);
        if (LevelCatalogue.Find(n) is not { } level) return;
        secondObjectiveText.SetCaption(level.Second.Caption);
        thirdObjectiveText.SetCaption(level.Third.Caption);
    }

    // --- HUD ------------------------------------------------------------------------------------------

    public void UpdateText()
    {
        // A kill in play builds no text: the level's counter readings are made once, the others only on change.
        if (_killTexts.Length != totalEnemies + 1)
        {
            _killTexts = new string[Math.Max(totalEnemies, 0) + 1];
            for (var i = 0; i < _killTexts.Length; i++) _killTexts[i] = Decimal(i) + "/" + Decimal(totalEnemies);
        }
        enemyKilledText.Value = enemyKilled >= 0 && enemyKilled < _killTexts.Length ? _killTexts[enemyKilled] : Decimal(enemyKilled) + "/" + Decimal(totalEnemies);
        ShowCount(healthKitAmountText, Profile.ReadInt(ProfileKeys.HealthKit), ref _kitsShown);
        ShowCount(grenadeAmountText, Profile.ReadInt(ProfileKeys.Grenade), ref _grenadesShown);
    }

    private string[] _killTexts = [];
    private (int Value, string? Text) _kitsShown, _grenadesShown;

    // Counts a player carries, written out once: a throw or a used kit changes the label without new text.
    private static readonly string[] SmallCounts = [.. Enumerable.Range(0, 256).Select(Decimal)];

    private static void ShowCount(Text label, int value, ref (int Value, string? Text) shown)
    {
        if (shown.Text is null || shown.Value != value || !ReferenceEquals(label.Value, shown.Text))
            shown = (value, value >= 0 && value < SmallCounts.Length ? SmallCounts[value] : Decimal(value));
        label.Value = shown.Text;
    }

    public void UpdatePlayerHealth(float hitPoints)
    {
        healthFillImage.FillAmount = hitPoints / 100f;
        // The bar warms from green to red as the player weakens.
        var fill = healthFillImage.FillAmount;
        var c = fill > 0.5f ? HealthGood : fill > 0.25f ? HealthLow : HealthCritical;
        healthFillImage.Color = c;
        healthFillImage.GradientBottom = c.Scaled(0.6f);
    }

    private static readonly Color HealthGood = Color.Hex(0x49B85C);
    private static readonly Color HealthLow = Color.Hex(0xF2A43A);
    private static readonly Color HealthCritical = Color.Hex(0xD9453B);

    public void ShowHeadShotText()
    {
        // The banner says how far the shot was: the rule counts only those from under 15 units.
        if (headShotLabel is not null && player is not null)
            headShotLabel.Value = HeadShotText((int)MathF.Round(player.LastShotDistance));
        headShotText.SetActive(true);
    }

    public void EnableScopeImage()
    {
        scopeImage.SceneObject.SetActive(true);
        foreach (var o in scopes) o?.SetActive(false);
        var w = player?.WeaponInHand ?? 0;
        if (w is >= 6 and <= 10 && w - 6 < scopeSprites.Length) scopeSprite.Picture = scopeSprites[w - 6];
    }

    public void DiableScopeImage()
    {
        scopeImage.SceneObject.SetActive(false);
        foreach (var o in scopes) o?.SetActive(true);
    }

    // Ammunition and hit marker change every few frames; labels are rebuilt only when the numbers move.
    // The labels play may ask for are written before it starts: a shot or a head shot builds no text.
    private void PrepareTexts()
    {
        _ = HeadShotText(0);
        if (player is null) return;
        foreach (var w in player.WeaponOrder)
            if (w is not null && w.MagazineSize >= 0 && w.MagazineSize < AmmoTexts.Length) AmmoRow(w.MagazineSize);
    }

    private void UpdateHud()
    {
        if (player is not null && ammoText is not null && player.CurrentWeapon is { } weapon)
        {
            if (weapon.BulletsInMagazine != _lastBullets || weapon.MagazineSize != _lastMagazine)
            {
                _lastBullets = weapon.BulletsInMagazine;
                _lastMagazine = weapon.MagazineSize;
                ammoText.Value = AmmoText(_lastBullets, _lastMagazine);
            }
        }
        if (player is not null && weaponNameText is not null && player.WeaponInHand != _lastWeapon)
        {
            _lastWeapon = player.WeaponInHand;
            weaponNameText.Value = Weapons.WeaponCatalogue.Find(_lastWeapon)?.Id ?? "";
        }
        if (hitMarker is not null && player is not null)
        {
            var mark = player.LastHitMarker;
            hitMarker.SetActive(mark.Any && Time.RealElapsed - mark.RealTime < 0.15);
        }
        if (damageFlash is not null)
        {
            if (_damageFlash > 0f) _damageFlash = MathF.Max(0f, _damageFlash - Time.UnscaledDelta * 2f);
            var show = _damageFlash > 0f;
            if (damageFlash.SceneObject.ActiveSelf != show) damageFlash.SceneObject.SetActive(show);
            if (show) damageFlash.Color = new Color(0.75f, 0.05f, 0.03f, 0.45f * _damageFlash);
        }
        if (timeText is not null)
        {
            var second = (int)MathF.Ceiling(MathF.Max(remainingTime, 0f));
            if (second != _lastSecond)
            {
                _lastSecond = second;
                timeText.Value = ClockText(second);
            }
        }
    }

    // After the kit's own update, so the level has the last word: the mouse looks around only while
    // playing with no panel (or cut scene) up.
    protected override void LateUpdate()
    {
        if (_started) Runtime.Input.CursorCaptured = IsPlaying;
    }

    /// <summary>True while the level is being played: no pause, result, loading or advertisement panel.</summary>
    public bool IsPlaying =>
        !isLevelPause && !isLevelComplete && !isLevelFail && !AdPanel.ActiveSelf && !loadingPanel.ActiveSelf
        && uiCanvas.ActiveInHierarchy && Time.Scale > 0f;

    // --- panels and advertisements ----------------------------------------------------------------------

    /// <summary>Hides the level's panels and the controls canvas, then shows one; play display and ad panel stay.</summary>
    public void ShowPanel(SceneObject panel)
    {
        uiCanvas.SetActive(false);
        pausePanel.SetActive(false);
        levelCompletePanel.SetActive(false);
        levelFailPanel.SetActive(false);
        loadingPanel.SetActive(false);
        panel?.SetActive(true);
    }

    public void OpenAdPanel()
    {
        Time.Scale = 0f;
        ClientIdeSystem.Control(ClientIde.Native, "109");
        AdPanel.SetActive(true);
        timer = 0f;
    }

    public void CloseAdPanel()
    {
        Time.Scale = 1f;
        AdPanel.SetActive(false);
    }

    /// <summary>Offers 20 gold for a watched video.</summary>
    public void ShowAward() => ClientIdeSystem.Control(ClientIde.Video, "gold", true, watched =>
    {
        if (watched) ShowAwardCall_Back();
    });

    public void ShowAwardCall_Back()
    {
        ProfileBalances.Add(Profile, ProfileKeys.Gold, 20);
        MusicController.Instance?.PlayBonusSound();
    }

    /// <summary>Analytics: version, word and level number, e.g. "1.3_LevelStart_4".</summary>
    public void LevelEvent(string word) =>
        Services.Analytics.CustomEvent(Services.App.Version + "_" + word + "_" + Decimal(Profile.ReadInt(ProfileKeys.SelectedLevelIndex)));

    // --- buttons --------------------------------------------------------------------------------------

    public void _PauseButton()
    {
        ClientIdeSystem.Control(ClientIde.Native, "101");
        isLevelPause = true;
        ShowPanel(pausePanel);
        Time.Scale = 0f;
    }

    public void _ResumeButton()
    {
        Time.Scale = 1f;
        Click();
        isLevelPause = false;
        ShowPanel(gamePlayPanel);
        uiCanvas.SetActive(true);
    }

    public void _RestartButton()
    {
        Time.Scale = 1f;
        BeginLoading(_runningSceneName ?? SceneObject.Scene.Name);
    }

    public void _QuitButton()
    {
        Time.Scale = 1f;
        Click();
        BeginLoading(GameApp.MainMenuSceneName);
    }

    public void _NextButton()
    {
        ClientIdeSystem.Control(ClientIde.Native, "105");
        Time.Scale = 1f;
        Click();
        Profile.WriteInt(ProfileKeys.NextButtonPressed, 1);
        BeginLoading(GameApp.MainMenuSceneName);
    }

    /// <summary>Spends a kit to heal fully, even at full health.</summary>
    public void _HealthKitButton()
    {
        Click();
        var kits = Profile.ReadInt(ProfileKeys.HealthKit);
        if (kits <= 0) return;
        Profile.WriteInt(ProfileKeys.HealthKit, kits - 1);
        if (player is not null)
        {
            player.HitPoints = player.MaxHitPoints;
            UpdatePlayerHealth(player.HitPoints);
        }
        UpdateText();
    }

    // A second press while a load is under way would start a second load of the same scene.
    private void BeginLoading(string sceneName)
    {
        if (_loading is { IsDone: false }) return;
        _loading = StartRoutine(ShowLoading(sceneName));
    }

    /// <summary>Opens a scene in the background behind the loading panel.</summary>
    public IEnumerator<Wait> ShowLoading(string sceneName)
    {
        var load = Runtime.Scenes.LoadInBackground(sceneName);
        ClientIdeSystem.Control(ClientIde.Native, "102");
        ShowPanel(loadingPanel);
        while (load is { IsDone: false }) yield return Wait.NextFrame;
    }

    // --- what the combat kit reports --------------------------------------------------------------------

    public void OnEnemyKilled()
    {
        if (totalEnemies - enemyKilled == 1) activateBulletTime = true;
        enemyKilled++;
        UpdateText();
        // Kills after the result (a grenade still rolling, a late spawn) must not pay the level twice.
        if (enemyKilled >= totalEnemies && !isLevelComplete && !isLevelFail && !_completing)
        {
            _completing = true;
            StartRoutine(ShowLevelComplete());
        }
    }

    public void OnHeadShotKill()
    {
        headShots++;
        ShowHeadShotText();
        MusicController.Instance?.PlayHeadShotSound();
    }

    public void OnPlayerDamaged(float hitPoints)
    {
        UpdatePlayerHealth(hitPoints);
        _damageFlash = 1f;
    }


    public void OnPlayerDied()
    {
        // A player killed after winning (or twice) keeps the first result.
        if (isLevelFail || isLevelComplete || _completing) return;
        StartRoutine(ShowLevelFail());
    }

    public void OnScope(bool zoomed)
    {
        // Through the kill camera there is no scope to look through.
        if (zoomed && !_killCamSpawned) EnableScopeImage(); else DiableScopeImage();
    }

    public void OnGrenadeThrown()
    {
        ProfileBalances.Add(Profile, ProfileKeys.Grenade, -1);
        UpdateText();
    }

    // The shot that ends the level is replayed from the muzzle with the bullet's own camera.
    private void OnSniperShot(SniperShot shot)
    {
        if (!killCamera || shot.HitPart is null || !shot.Killed || !_completing || _killCamSpawned) return;
        _killCamSpawned = true;
        // A cinematic: the play display and the scope step aside while the bullet flies.
        uiCanvas.SetActive(false);
        DiableScopeImage();
        KillCamera.Spawn(Runtime, shot.From, shot.To, shot.HitPart, killCameraFire, killCameraHit);
    }


    // --- results --------------------------------------------------------------------------------------

    /// <summary>The completion routine: score, pay, unlock the next level, then show the panel.</summary>
    public IEnumerator<Wait> ShowLevelComplete()
    {
        LevelEvent("LevelComplete");
        isLevelComplete = true;
        var n = Profile.ReadInt(ProfileKeys.SelectedLevelIndex);
        if (LevelCatalogue.Find(n) is { } level)
        {
            var hp = player?.HitPoints ?? 0f;
            var second = level.Second.IsMet(remainingTime, headShots, hp);
            var third = level.Third.IsMet(remainingTime, headShots, hp);
            var earned = second && third ? 3 : second || third ? 2 : 1;
            var stored = Profile.ReadInt(ProfileKeys.LevelStar(n));
            if (earned == 3 || stored == 3) SetThreeStars();
            else if (earned == 2 || stored == 2) SetTwoStars();
            else SetOneStar();
            ShowObjectiveResults(level, second, third);

            ProfileBalances.Add(Profile, ProfileKeys.Cash, level.Cash);
            ProfileBalances.Add(Profile, ProfileKeys.Gold, level.Gold);
            cashRewardText.Value = Decimal(level.Cash);
            goldRewardText.Value = Decimal(level.Gold);
        }
        Profile.WriteInt(ProfileKeys.Level(Profile.ReadInt(ProfileKeys.SelectedLevelIndex) + 1), 1);

        yield return Wait.Seconds(2.0);
        ShowPanel(levelCompletePanel);
        OpenAdPanel();
        ClientIdeSystem.Control(ClientIde.Native, "103");
        if (Profile.ReadInt(ProfileKeys.AssaultPromotion) == 2 && n == 2)
        {
            Profile.WriteInt(ProfileKeys.AssaultPromotion, 3);
            assualtPromotionPanel.SetActive(true);
        }
        else if (Profile.ReadInt(ProfileKeys.SniperPromotion) == 2 && n == 5)
        {
            Profile.WriteInt(ProfileKeys.SniperPromotion, 3);
            sniperPromotionPanel.SetActive(true);
        }
        Time.Scale = 0f;
    }

    /// <summary>The failure routine: the panel half a second after death, with the advertisement panel.</summary>
    public IEnumerator<Wait> ShowLevelFail()
    {
        isLevelFail = true;
        yield return Wait.Seconds(0.5);
        failFiguresText?.SetCaption(FightFigures(enemyKilled, totalEnemies, player?.ShotsFired ?? 0, player?.ShotsHit ?? 0,
            totalTime - MathF.Max(remainingTime, 0f)));
        ShowPanel(levelFailPanel);
        ClientIdeSystem.Control(ClientIde.Native, "104");
        OpenAdPanel();
        Time.Scale = 0f;
    }

    public void SetOneStar() => SetStars(1);
    public void SetTwoStars() => SetStars(2);
    public void SetThreeStars() => SetStars(3);

    private void SetStars(int count)
    {
        Profile.WriteInt(ProfileKeys.LevelStar(Profile.ReadInt(ProfileKeys.SelectedLevelIndex)), count);
        star_1.SetActive(true);
        if (count >= 2) star_2.SetActive(true);
        if (count >= 3) star_3.SetActive(true);
    }

    // The completion panel repeats the objectives with a mark for each one met this run.
    private void ShowObjectiveResults(LevelInfo level, bool second, bool third)
    {
        if (resultObjectiveTexts.Length < 3 || resultObjectiveMarks.Length < 3) return;
        resultObjectiveTexts[0].SetCaption(MissionObjective.MissionCaptionInLevel);
        resultObjectiveTexts[1].SetCaption(level.Second.Caption);
        resultObjectiveTexts[2].SetCaption(level.Third.Caption);
        bool[] met = [true, second, third];
        for (var i = 0; i < 3; i++) resultObjectiveMarks[i].Picture = met[i] ? metMark : unmetMark;
    }

    public void _CloseButton()
    {
        Click();
        assualtPromotionPanel.SetActive(false);
        sniperPromotionPanel.SetActive(false);
    }

    /// <summary>Keep the MK16 for good for a watched video.</summary>
    public void PurchaseUnlockMK16()
    {
        Click();
        ClientIdeSystem.Control(ClientIde.Video, "freeMK16", watched => { if (watched) GrantForGood("MK16"); });
    }

    /// <summary>Keep the DragonOv for good for a watched video.</summary>
    public void PurchaseUnlockDragonOv()
    {
        Click();
        ClientIdeSystem.Control(ClientIde.Video, "freeDragonOv", watched => { if (watched) GrantForGood("DragonOv"); });
    }

    private void GrantForGood(string id)
    {
        Weapons.WeaponCatalogue.Grant(Profile, id);
        Profile.WriteInt(id + ProfileKeys.DamageLevelSuffix, 5);
        Profile.WriteInt(id + ProfileKeys.BulletsLevelSuffix, 5);
        Profile.WriteInt(id + ProfileKeys.RangeLevelSuffix, 5);
        MusicController.Instance?.PlayBonusSound();
    }

    private static void Click() => MusicController.Instance?.PlayButtonSound();

    private static string Decimal(int v) => v.ToString(CultureInfo.InvariantCulture);

    // Every shot changes the ammunition label: each "bullets/magazine" text is made once and kept.
    private static readonly string?[][] AmmoTexts = new string?[65][];

    private static string AmmoText(int bullets, int magazine)
    {
        if (magazine < 0 || magazine >= AmmoTexts.Length || bullets < 0 || bullets > magazine)
            return Decimal(bullets) + "/" + Decimal(magazine);
        return AmmoRow(magazine)[bullets]!;
    }

    // A magazine's counts are written out all at once, when it is first shown, not one by one as it empties.
    private static string?[] AmmoRow(int magazine)
    {
        if (AmmoTexts[magazine] is { } row) return row;
        row = new string?[magazine + 1];
        for (var i = 0; i <= magazine; i++) row[i] = Decimal(i) + "/" + Decimal(magazine);
        return AmmoTexts[magazine] = row;
    }

    // Banner texts for the distances a head shot is usually taken from, per language, made before play.
    private const int HeadShotDistances = 256;
    private sealed record HeadShotTexts(Language Language, string[] Texts);
    private static HeadShotTexts? _headShotTexts;

    internal static string HeadShotText(int metres)
    {
        var language = GameTexts.Current;
        if (metres < 0 || metres >= HeadShotDistances) return GameTexts.Get("hud.headShot", metres);
        if (_headShotTexts is not { } cache || cache.Language != language)
        {
            var texts = new string[HeadShotDistances];
            for (var i = 0; i < texts.Length; i++) texts[i] = GameTexts.In(language, "hud.headShot", i);
            _headShotTexts = cache = new HeadShotTexts(language, texts);
        }
        return cache.Texts[metres];
    }

    // The countdown label changes every second; its texts are made once so play allocates nothing.
    private static readonly Lazy<string[]> ClockTexts = new(() =>
    {
        var texts = new string[1000];
        for (var i = 0; i < texts.Length; i++) texts[i] = FormatClock(i);
        return texts;
    });

    internal static Caption FightFigures(int kills, int enemies, int shots, int hits, float seconds) =>
        Caption.Of("fail.figures", kills, enemies,
            shots > 0 ? Caption.Of("fail.accuracy", (int)MathF.Round(100f * Math.Clamp(hits, 0, shots) / shots)) : Caption.Of("fail.noShots"),
            ClockText((int)MathF.Round(MathF.Max(seconds, 0f))));

    internal static string ClockText(int seconds) =>
        seconds >= 0 && seconds < ClockTexts.Value.Length ? ClockTexts.Value[seconds] : FormatClock(seconds);

    private static string FormatClock(int seconds) =>
        Decimal(seconds / 60) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
}
