/*
 * Drives the main menu from button handlers that read and write the player profile, with the scene
 * panels holding the rest of the state. Awake claims the shared instance, then Start picks the
 * opening panel from profile values and puts the stored settings and loadout in place. Most
 * navigation goes through ShowPanel, which leaves one main panel active, while the shops open on
 * top and suspend the screen below until CloseShop or ResumeAll. Video rewards set a pending flag
 * first and are paid out in VideoReward once the host reports back. Balance labels are not bound
 * to the profile, so UpdateText has to follow a balance change.
 */
using System.Globalization;
using Kestrel.Engine;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Ui;
using Kestrel.Game.Audio;
using Kestrel.Game.Host;
using Kestrel.Game.Profile;
using Kestrel.Game.Ui;
using Kestrel.Game.Texts;

namespace Kestrel.Game.MainMenu;

/// <summary>
/// Controller of the "MainMenu" scene: switches its main panels, shows the three balances, runs the
/// settings, the quit confirmation, the currency shops that open over any screen, the energy purchase,
/// the free rewards paid for by rewarded videos and the premium weapon offer. Every entry into the scene
/// runs the start-up sequence (entry counter, first run, settings and trial restore).
/// </summary>
public sealed class MainMenuManager : Component
{
    public static MainMenuManager? Instance { get; private set; }

    /// <summary>
    /// The null! initialisers only quiet the compiler. The panel, marker and label references must
    /// be assigned before Start, which uses them without null checks, and missionSelectionPanel
    /// before LevelSelectionScreen.Build copies it.
    /// </summary>
    public SceneObject firstTimePanel = null!;
    public SceneObject mainMenuPanel = null!;
    public SceneObject settingPanel = null!;
    public SceneObject quitPanel = null!;
    public SceneObject cashShopPanel = null!;
    public SceneObject goldShopPanel = null!;
    public SceneObject energyShopPanel = null!;
    public SceneObject weaponShopPanel = null!;
    public SceneObject weaponUpgradePanel = null!;
    public SceneObject missionSelectionPanel = null!;
    public SceneObject dailyRewardPanel = null!;
    public SceneObject spinWheelPanel = null!;
    public SceneObject levelSelectionPanel = null!;
    public SceneObject megaPackPanel = null!;
    public SceneObject character = null!;
    public SceneObject musicOFFButton = null!;
    public SceneObject soundOFFButton = null!;
    public Text cashText = null!;
    public Text goldText = null!;
    public Text energyText = null!;
    public SceneObject AdPanel = null!;
    /// <summary>
    /// Stays null when the scene has no "BackgroundMusic" object or it carries no audio source, so
    /// each use checks for null first.
    /// </summary>
    public AudioSource? backgroundMusic;
    /// <summary>
    /// The free-reward flags and mega_pack are requests waiting for a video: AskVideo raises them,
    /// and VideoReward lowers each one as it pays it.
    /// </summary>
    public bool freeCash;
    public bool freeGold;
    public bool freeMK16;
    public bool freeDragonOv;
    public bool mega_pack;
    public bool freeEnergy;

    /// <summary>
    /// Has to end in "id=", because _RateButton appends the application identifier directly.
    /// </summary>
    public const string StorePageAddress = "https://play.google.com/store/apps/details?id=";
    public static string RewardIssuedToast => GameTexts.ForHost("toast.rewardIssued");
    /// <summary>
    /// One purchase trades 15 gold for 50 energy; _BuyEnergyButton uses the price both as the
    /// minimum balance and as the amount taken.
    /// </summary>
    public const int EnergyPrice = 15;
    public const int EnergyPurchased = 50;

    // First-run upgrade levels: assault weapons start without the burst upgrade, snipers with it.
    private static readonly (string id, int burst)[] FirstRunWeapons =
    [
        ("MP5", 0), ("AK47", 0), ("M4", 0), ("C46", 0), ("MK16", 0),
        ("AS50", 1), ("S32A", 1), ("KSR29", 1), ("DragonOv", 1), ("MSR", 1),
    ];

    private SceneObject[] _mainPanels = [];
    /// <summary>
    /// Screens that Suspend disabled and nothing has resumed yet. ResumeAll enables only these, so
    /// a screen that was already off for another reason stays off.
    /// </summary>
    private readonly List<Component> _suspended = [];

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        // A second manager in the same runtime removes its own scene object and leaves Instance
        // alone. A dead instance, or one belonging to another runtime, does not count and is
        // replaced.
        if (Instance is { IsAlive: true } other && other != this && other.Runtime == Runtime)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        backgroundMusic = Runtime.FindObject("BackgroundMusic")?.GetComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        // The check matters for a rejected duplicate: its destruction must not clear the reference
        // to the manager that is still in use.
        if (Instance == this) Instance = null;
    }

    /// <summary>The thirteen main panels, in the order <see cref="ShowPanel"/> hides them.</summary>
    public IReadOnlyList<SceneObject> MainPanels
    {
        get
        {
            // Built on first read rather than in Awake, since the panel fields may be filled in
            // after the component is created. The array is then kept, so a panel field reassigned
            // later would not be noticed by ShowPanel.
            if (_mainPanels.Length == 0)
                _mainPanels =
                [
                    mainMenuPanel, firstTimePanel, settingPanel, quitPanel, cashShopPanel, goldShopPanel,
                    energyShopPanel, weaponShopPanel, dailyRewardPanel, spinWheelPanel, levelSelectionPanel,
                    weaponUpgradePanel, missionSelectionPanel,
                ];
            return _mainPanels;
        }
    }

    /// <summary>The start-up sequence, at every entry into the main menu.</summary>
    protected override void Start()
    {
        AdPanel.SetActive(true);
        character.SetActive(false);

        ProfileBalances.Add(Profile, ProfileKeys.Count, 1);
        // The offer appears when the counter reaches exactly 11 and at least one of the two
        // weapons is not owned. Resetting to 0 makes the next offer take another eleven entries.
        // With both weapons owned there is no reset, and the counter moves on to 12 and past this
        // test.
        if (Profile.ReadInt(ProfileKeys.Count) == 11 && (Profile.ReadInt("MK16") == 0 || Profile.ReadInt("DragonOv") == 0))
        {
            Profile.WriteInt(ProfileKeys.Count, 0);
            character.SetActive(false);
            megaPackPanel.SetActive(true);
        }

        // A one-time request to land on the level map. It is cleared before use, so the following
        // entry opens the main menu again.
        if (Profile.ReadInt(ProfileKeys.NextButtonPressed) == 1)
        {
            Profile.WriteInt(ProfileKeys.NextButtonPressed, 0);
            ShowPanel(levelSelectionPanel);
        }
        else ShowPanel(mainMenuPanel);

        UpdateText();

        // Must come after the panel choice above, because the last ShowPanel call wins, and before
        // the settings below, because it stores music and sound as 1. Read earlier, those settings
        // would leave a new player muted.
        if (Profile.ReadInt(ProfileKeys.FirstTime) == 0)
        {
            WriteFirstRunValues();
            ShowPanel(firstTimePanel);
        }

        // Only a stored 1 means on; any other value, including a setting never written, shows the
        // marker and mutes the source.
        var musicOn = Profile.ReadInt(ProfileKeys.Music) == 1;
        musicOFFButton.SetActive(!musicOn);
        if (backgroundMusic is not null) backgroundMusic.Mute = !musicOn;

        soundOFFButton.SetActive(Profile.ReadInt(ProfileKeys.Sound) != 1);

        EndWeaponTrial();
        ShowRecoveryNotice();
    }

    /// <summary>
    /// Sets up settings, loadout and upgrade levels but no currency; the starting balances are
    /// added by _CollectFirstTimeRewardButton.
    /// </summary>
    private void WriteFirstRunValues()
    {
        Profile.WriteInt(ProfileKeys.FirstTime, 1);
        Profile.WriteInt(ProfileKeys.Music, 1);
        Profile.WriteInt(ProfileKeys.Sound, 1);
        // Each weapon slot is stored twice, as a text identifier and as a number, so a change to
        // one default needs the matching change to the other.
        Profile.WriteString(ProfileKeys.PrimaryEquippedWeapon, "MP5");
        Profile.WriteString(ProfileKeys.SecondaryEquippedWeapon, "AS50");
        Profile.WriteInt(ProfileKeys.PrimaryWeapon, 1);
        Profile.WriteInt(ProfileKeys.SecondaryWeapon, 6);
        foreach (var (id, burst) in FirstRunWeapons)
        {
            Profile.WriteInt(ProfileKeys.WeaponLevel(id, ProfileKeys.DamageLevelSuffix), 1);
            Profile.WriteInt(ProfileKeys.WeaponLevel(id, ProfileKeys.BurstLevelSuffix), burst);
            Profile.WriteInt(ProfileKeys.WeaponLevel(id, ProfileKeys.BulletsLevelSuffix), 1);
            Profile.WriteInt(ProfileKeys.WeaponLevel(id, ProfileKeys.RangeLevelSuffix), 1);
        }
    }

    // A free trial's saved loadout and where it goes back: primary slot first, identifier before number.
    private static readonly (string saved, string slot, bool text)[] TrialRestore =
    [
        (ProfileKeys.PreviousPrimaryEquippedWeapon, ProfileKeys.PrimaryEquippedWeapon, true),
        (ProfileKeys.PreviousPrimaryWeapon, ProfileKeys.PrimaryWeapon, false),
        (ProfileKeys.PreviousSecondaryEquippedWeapon, ProfileKeys.SecondaryEquippedWeapon, true),
        (ProfileKeys.PreviousSecondaryWeapon, ProfileKeys.SecondaryWeapon, false),
    ];

    /// <summary>A free trial lasts until the next main-menu entry: put the saved loadout back.</summary>
    private void EndWeaponTrial()
    {
        foreach (var (saved, slot, text) in TrialRestore)
        {
            // A missing key means there is nothing to restore for that entry; copying anyway would
            // overwrite the equipped weapon with a default value.
            if (!Profile.Contains(saved)) continue;
            if (text) Profile.WriteString(slot, Profile.ReadString(saved));
            else Profile.WriteInt(slot, Profile.ReadInt(saved));
            // Removing the saved copy makes the restore happen once. If it stayed, each later menu
            // entry would undo whatever the player had equipped since.
            Profile.Remove(saved);
        }
    }

    /// <summary>
    /// Applies only when the profile service is a ProfileStore, and the length pattern rejects both
    /// null and empty text, so no blank toast is shown.
    /// </summary>
    private void ShowRecoveryNotice()
    {
        // Taking the message clears it, so only the first entry of the run tells the player.
        if (Services.Profile is ProfileStore store && store.TakeRecoveryMessage() is { Length: > 0 } message)
            ClientIdeSystem.Control(ClientIde.Toast, message);
    }

    /// <summary>Hides the thirteen main panels, then shows <paramref name="panel"/>.</summary>
    public void ShowPanel(SceneObject panel)
    {
        var panels = MainPanels;
        // Hiding comes first because the requested panel is usually in this list and would
        // otherwise be switched off again. Open shops are in the list too, so they close here,
        // while AdPanel and megaPackPanel are not and keep their state.
        for (var i = 0; i < panels.Count; i++) panels[i].SetActive(false);
        panel.SetActive(true);
    }

    /// <summary>Sets the three balance labels from the profile.</summary>
    public void UpdateText()
    {
        cashText.Value = Profile.ReadInt(ProfileKeys.Cash).ToString(CultureInfo.InvariantCulture);
        goldText.Value = Profile.ReadInt(ProfileKeys.Gold).ToString(CultureInfo.InvariantCulture);
        energyText.Value = Profile.ReadInt(ProfileKeys.Energy).ToString(CultureInfo.InvariantCulture);
    }

    private static void Click() => MusicController.Instance?.PlayButtonSound();
    private static void Native(string code) => ClientIdeSystem.Control(ClientIde.Native, code);

    /// <summary>
    /// Takes negative amounts for spending and does not refresh the labels; callers finish with
    /// UpdateText.
    /// </summary>
    private void Add(string key, int amount) => ProfileBalances.Add(Profile, key, amount);

    // ---- first run, covering panels ----

    public void _CollectFirstTimeRewardButton()
    {
        MusicController.Instance?.PlayBonusSound();
        ShowPanel(mainMenuPanel);
        Add(ProfileKeys.Cash, 200);
        Add(ProfileKeys.Gold, 20);
        Add(ProfileKeys.Grenade, 5);
        Add(ProfileKeys.HealthKit, 5);
        Add(ProfileKeys.Energy, 80);
        UpdateText();
    }

    public void CloseAdPanel()
    {
        AdPanel.SetActive(false);
        character.SetActive(true);
    }

    public void _CloseMegaPackPanel()
    {
        megaPackPanel.SetActive(false);
        character.SetActive(true);
    }

    // ---- navigation and settings ----

    public void _PlayButton()
    {
        Click();
        ShowPanel(levelSelectionPanel);
        Native("105");
    }

    public void _SettingButton()
    {
        Native("101");
        Click();
        ShowPanel(settingPanel);
    }

    /// <summary>Toggles the music; <paramref name="marker"/> is the off-marker, visible while the music is off.</summary>
    public void _MusicButton(SceneObject marker)
    {
        Click();
        // The marker itself is the state being toggled, so callers must pass the one Start set
        // from the profile. Profile value, marker and mute change together in each branch to stay
        // in agreement.
        if (marker.ActiveSelf)
        {
            Profile.WriteInt(ProfileKeys.Music, 1);
            marker.SetActive(false);
            if (backgroundMusic is not null) backgroundMusic.Mute = false;
        }
        else
        {
            Profile.WriteInt(ProfileKeys.Music, 0);
            marker.SetActive(true);
            if (backgroundMusic is not null) backgroundMusic.Mute = true;
        }
    }

    /// <summary>Toggles the effects; the click comes last, so it is heard only when sound was just turned on.</summary>
    public void _SoundButton(SceneObject marker)
    {
        // Unlike the music toggle, this changes no audio source, only the stored value and the
        // marker.
        if (marker.ActiveSelf)
        {
            Profile.WriteInt(ProfileKeys.Sound, 1);
            marker.SetActive(false);
        }
        else
        {
            Profile.WriteInt(ProfileKeys.Sound, 0);
            marker.SetActive(true);
        }
        Click();
    }

    public void _PrivacyButton() => ClientIdeSystem.Control(ClientIde.Yscl);

    public void _QuitButton()
    {
        Click();
        ShowPanel(quitPanel);
    }

    public void _YesButton() => ClientIdeSystem.Control(ClientIde.Quit);

    public void _RateButton() => Services.Urls.Open(StorePageAddress + Services.App.Identifier);

    /// <summary>The main menu's own share button does nothing; sharing lives on buttons wired to the share routine.</summary>
    public void _ShareButton() { }

    public void _MoreButton() => ClientIdeSystem.Control(ClientIde.MoreExciting);

    public void _WeaponShopButton()
    {
        Native("105");
        Click();
        ShowPanel(weaponShopPanel);
    }

    public void _DailyBonusButton()
    {
        Native("105");
        Click();
        ShowPanel(dailyRewardPanel);
    }

    public void _SpinWheelButton()
    {
        Click();
        ShowPanel(spinWheelPanel);
        Native("105");
    }

    public void _BackToMainMenu()
    {
        Native("106");
        Click();
        // Needed because opening a shop hides the character, and the energy purchase returns
        // through here without passing CloseShop.
        character.SetActive(true);
        ShowPanel(mainMenuPanel);
    }

    // ---- currency shops ----

    public void _CashShopButton() => OpenShop(cashShopPanel);
    public void _GoldShopButton() => OpenShop(goldShopPanel);
    public void _EnergyShopButton() => OpenShop(energyShopPanel);

    /// <summary>A shop covers whatever is showing; a screen underneath is suspended until the shop closes.</summary>
    private void OpenShop(SceneObject shop)
    {
        // Avoids ShowPanel on purpose of the return path: the panel below stays active, and
        // CloseShop looks at which one is active to decide what to bring back.
        Native("105");
        Click();
        Suspend(weaponShopPanel);
        Suspend(weaponUpgradePanel);
        Suspend(missionSelectionPanel);
        character.SetActive(false);
        shop.SetAsLastSibling(); // over any shop already open
        shop.SetActive(true);
    }

    public void _BackFromCashShopButton() => CloseShop(cashShopPanel, null);
    /// <summary>
    /// The energy shop opens the gold shop on top of itself when gold is short, so closing the gold
    /// shop hides both and returns to the screen beneath them.
    /// </summary>
    public void _BackFromGoldShopButton() => CloseShop(goldShopPanel, energyShopPanel);
    public void _BackFromEnergyShopButton() => CloseShop(energyShopPanel, null);

    private void CloseShop(SceneObject shop, SceneObject? alsoHide)
    {
        // The character comes back only when the main menu is underneath; over the other panels it
        // stays hidden.
        if (mainMenuPanel.ActiveSelf) { Native("105"); character.SetActive(true); }
        if (spinWheelPanel.ActiveSelf) Native("105");
        if (levelSelectionPanel.ActiveSelf) Native("105");
        if (weaponShopPanel.ActiveSelf) { Native("105"); Resume(weaponShopPanel); }
        if (weaponUpgradePanel.ActiveSelf) { Native("105"); Resume(weaponUpgradePanel); }
        if (missionSelectionPanel.ActiveSelf) { Native("105"); Resume(missionSelectionPanel); }
        shop.SetActive(false);
        alsoHide?.SetActive(false);
    }

    private void Suspend(SceneObject panel)
    {
        // Skips hidden panels, panels without a menu screen and screens already disabled. The last
        // case keeps a second shop opened over the first from listing the same screen twice.
        if (!panel.ActiveSelf || ScreenOn(panel) is not { } screen || !screen.Enabled) return;
        // Disables the screen component, not its panel, so the picture stays visible under the
        // shop.
        screen.Enabled = false;
        _suspended.Add(screen);
    }

    private void Resume(SceneObject panel)
    {
        if (ScreenOn(panel) is not { } screen) return;
        // Dropped from the list so that a later ResumeAll does not enable it a second time;
        // removing a screen that is not listed does nothing.
        _suspended.Remove(screen);
        screen.Enabled = true;
    }

    /// <summary>Resumes every screen a shop suspended (the energy purchase leaves the shops for the main menu).</summary>
    private void ResumeAll()
    {
        // A suspended screen may have been destroyed in the meantime, hence the check before
        // touching it.
        for (var i = 0; i < _suspended.Count; i++)
            if (_suspended[i].IsAlive) _suspended[i].Enabled = true;
        _suspended.Clear();
    }

    /// <summary>
    /// The lookup is by interface, but Enabled belongs to Component, hence the cast. The result is
    /// null when the panel has no such screen, and both callers handle that.
    /// </summary>
    private static Component? ScreenOn(SceneObject panel) => panel.GetComponentInChildren<IMenuScreen>() as Component;

    public void _BuyEnergyButton()
    {
        // Exactly 15 gold is enough and leaves 0; with 14 the gold shop opens instead and nothing
        // is spent.
        if (Profile.ReadInt(ProfileKeys.Gold) < EnergyPrice)
        {
            _GoldShopButton();
            return;
        }
        MusicController.Instance?.PlayBonusSound();
        Add(ProfileKeys.Gold, -EnergyPrice);
        Add(ProfileKeys.Energy, EnergyPurchased);
        UpdateText();
        // Must be done here because the next call hides the panels directly, and CloseShop, which
        // normally resumes the screen, does not run.
        ResumeAll();
        _BackToMainMenu();
    }

    // ---- free rewards by rewarded video ----

    public void _FreeCashButton() => AskVideo(ref freeCash, "FreeCash", OnVideo);
    public void _FreeGoldButton() => AskVideo(ref freeGold, "freeGold", OnFreeGoldVideo);
    public void _FreeEnergyButton() => AskVideo(ref freeEnergy, "freeEnergy", OnVideo);
    public void _FreeMK16Button() => AskVideo(ref freeMK16, "freeMK16", OnVideo);
    public void _FreeDragonOvButton() => AskVideo(ref freeDragonOv, "freeDragonOv", OnVideo);
    public void _mega_packButton() => AskVideo(ref mega_pack, "mega_pack", OnVideo);

    private static void AskVideo(ref bool pending, string reward, Action<bool> done)
    {
        Click();
        // Raised before the host is called, so the flag is already set even if the callback runs
        // at once. The callback carries only watched or not; the flag is what tells VideoReward
        // which reward to pay.
        pending = true;
        ClientIdeSystem.Control(ClientIde.Video, reward, done);
    }

    private void OnVideo(bool watched)
    {
        if (watched) VideoReward();
    }

    private void OnFreeGoldVideo(bool watched)
    {
        // An unfinished video pays nothing and shows no toast.
        if (!watched) return;
        VideoReward();
        ClientIdeSystem.Control(ClientIde.Toast, RewardIssuedToast);
    }

    /// <summary>Grants every pending free reward, whichever button asked for it.</summary>
    public void VideoReward()
    {
        Log.Info("Video completed.");
        // Each flag is lowered before its grant, so a repeated call pays nothing more. With
        // freeCash and freeGold both raised, one call adds 50 cash and 20 gold, and the labels are
        // refreshed once at the end.
        if (freeCash) { freeCash = false; Add(ProfileKeys.Cash, 50); }
        if (freeGold) { freeGold = false; Add(ProfileKeys.Gold, 20); }
        if (freeEnergy) { freeEnergy = false; Add(ProfileKeys.Energy, 10); }
        if (freeMK16) { freeMK16 = false; GrantWeapon("MK16"); }
        if (freeDragonOv) { freeDragonOv = false; GrantWeapon("DragonOv"); }
        if (mega_pack)
        {
            mega_pack = false;
            GrantWeapon("MK16");
            GrantWeapon("DragonOv");
        }
        UpdateText();
    }

    /// <summary>Ownership plus damage, magazine and range at the top level; the burst upgrade is left as it was.</summary>
    private void GrantWeapon(string id)
    {
        // The bare identifier is the ownership key, the same one Start reads for the mega pack
        // offer. These writes set fixed values instead of adding, so granting MK16 through its own
        // flag and again through mega_pack gives the same result as granting it once.
        Profile.WriteInt(id, 1);
        Profile.WriteInt(ProfileKeys.WeaponLevel(id, ProfileKeys.DamageLevelSuffix), 5);
        Profile.WriteInt(ProfileKeys.WeaponLevel(id, ProfileKeys.BulletsLevelSuffix), 5);
        Profile.WriteInt(ProfileKeys.WeaponLevel(id, ProfileKeys.RangeLevelSuffix), 5);
    }
}
