/*
 * Drives the briefing from the player profile: handlers write there first, then redraw texts and
 * pictures from what it holds. Enabling the screen either opens a trial offer or goes straight to
 * Initialise, and both answers to an offer end in Initialise too. Purchases and the start compare
 * a balance with a price, take the price, then refresh the menu's balances. A paid start runs a
 * short routine that ends by swapping the briefing for the loading panel. The panels and texts
 * must be assigned before OnEnable runs, because they are used without null checks.
 */
using System.Globalization;
using Kestrel.Engine;
using Kestrel.Engine.Routines;
using Kestrel.Engine.Ui;
using Kestrel.Game.Audio;
using Kestrel.Game.Host;
using Kestrel.Game.Level;
using Kestrel.Game.MainMenu;
using Kestrel.Game.Profile;
using Kestrel.Game.Ui;
using Kestrel.Game.Weapons;
using Kestrel.Game.Texts;

namespace Kestrel.Game.Mission;

/// <summary>
/// The mission briefing and loadout: mission number and objectives, the two carried weapons, grenades and
/// health kits, the slot swap, upgrades, the shop, and the start for energy. Levels 2 and 5 make a one-time
/// offer to lend a premium weapon for the mission.
/// </summary>
public sealed class MissionSelectionManager : Component, IMenuScreen
{
    public SceneObject levelSelectionPanel = null!;
    public SceneObject missionSelectionPanel = null!;
    public SceneObject weaponShopPanel = null!;
    public SceneObject weaponUpgradePanel = null!;
    public SceneObject loadingPanel = null!;
    public SceneObject assualtPromotionPanel = null!;
    public SceneObject sniperPromotionPanel = null!;
    public Text missionNumberText = null!;
    public Text firstObjectiveText = null!;
    public Text secondObjectiveText = null!;
    public Text thirdObjectiveText = null!;
    public Text selectedWeaponText = null!;
    public SceneObject energyAnim = null!;
    public Text grenadeAmountText = null!;
    public Text healthKitAmountText = null!;
    public SceneObject[] primaryWeapons = [];
    public SceneObject[] secondaryWeapons = [];
    /// <summary>
    /// Picks the label beside the swap button and nothing else. It lives in this component rather
    /// than the profile, where the loadout itself is kept.
    /// </summary>
    public bool isSwitched;

    /// <summary>
    /// The routine of the last paid start, null before the first one. Its IsDone flag is what
    /// blocks a second payment.
    /// </summary>
    private Routine? _starting;

    public const int MissionEnergy = 5;
    public const int GrenadePrice = 300;
    public const int HealthKitPrice = 30;
    public const float EnergyAnimSeconds = 0.5f;
    public static string NoEnergyToast => GameTexts.ForHost("toast.noEnergy");

    // The two trial weapons, at the top of damage, magazine and range for the mission.
    private const string AssaultTrialWeapon = "MK16";
    /// <summary>
    /// Written to the slot's number key together with the identifier above, and swapped together
    /// with it, so change the pair as one.
    /// </summary>
    private const int AssaultTrialNumber = 5;
    private const string SniperTrialWeapon = "DragonOv";
    private const int SniperTrialNumber = 9;
    private const int TrialLevel = 5;

    protected override bool WantsUpdate => false;

    protected override void OnEnable()
    {
        var level = Profile.ReadInt(ProfileKeys.SelectedLevelIndex);
        // Only 0 opens an offer; the key becomes 1 once it is shown and 2 once it is accepted.
        // Level 2 with its key at 1 fails this test, then fails the next one because that needs
        // level 5, and ends in Initialise.
        if (level == 2 && Profile.ReadInt(ProfileKeys.AssaultPromotion) == 0)
            Offer(ProfileKeys.AssaultPromotion, assualtPromotionPanel);
        else if (level == 5 && Profile.ReadInt(ProfileKeys.SniperPromotion) == 0)
            Offer(ProfileKeys.SniperPromotion, sniperPromotionPanel);
        else
            Initialise();
    }

    // Only hiding the screen puts the pictures away; a currency shop over it merely suspends the screen.
    protected override void OnDisable()
    {
        if (!SceneObject.ActiveInHierarchy) HideWeapons();
    }

    private void Offer(string key, SceneObject panel)
    {
        // Written before the panel appears, so the offer counts as made even if the player leaves
        // without answering it.
        Profile.WriteInt(key, 1);
        // The briefing shows through the offer's scrim: its own mission, not the last one's. The weapon
        // pictures stay hidden until the player has chosen.
        InitMissions();
        InitCounts();
        HideWeapons();
        panel.SetActive(true);
    }

    /// <summary>
    /// Must run after any change to the slots, because the pictures are chosen from the profile and
    /// not from arguments.
    /// </summary>
    private void Initialise()
    {
        InitMissions();
        InitWeapons();
        InitCounts();
    }

    public void InitMissions()
    {
        var n = Profile.ReadInt(ProfileKeys.SelectedLevelIndex);
        missionNumberText.SetKey("briefing.mission", n);
        // The first objective's caption does not depend on the level number; the other two come
        // from the catalogue.
        firstObjectiveText.SetCaption(MissionObjective.MissionCaptionOnBriefing);
        // A number the catalogue does not know leaves the second and third captions as they were,
        // with the title and first objective already set.
        if (LevelCatalogue.Find(n) is not { } level) return;
        secondObjectiveText.SetCaption(level.Second.Caption);
        thirdObjectiveText.SetCaption(level.Third.Caption);
    }

    private void InitWeapons()
    {
        ShowWeapon(primaryWeapons, Profile.ReadString(ProfileKeys.PrimaryEquippedWeapon));
        ShowWeapon(secondaryWeapons, Profile.ReadString(ProfileKeys.SecondaryEquippedWeapon));
    }

    /// <summary>An identifier outside the catalogue leaves the slot empty.</summary>
    private static void ShowWeapon(SceneObject[] pictures, string id)
    {
        // Clearing the whole row first means at most one picture is on afterwards, whichever
        // weapon was there before.
        Hide(pictures);
        // The catalogue index is also the position in the picture array. The length test covers a
        // shorter array, including the empty one the fields start with.
        if (WeaponCatalogue.Find(id) is { } weapon && weapon.Index < pictures.Length)
            pictures[weapon.Index].SetActive(true);
    }

    private void InitCounts()
    {
        // The invariant culture keeps the number's format the same whatever the device's language.
        grenadeAmountText.Value = Profile.ReadInt(ProfileKeys.Grenade).ToString(CultureInfo.InvariantCulture);
        healthKitAmountText.Value = Profile.ReadInt(ProfileKeys.HealthKit).ToString(CultureInfo.InvariantCulture);
    }

    private void HideWeapons()
    {
        Hide(primaryWeapons);
        Hide(secondaryWeapons);
    }

    private static void Hide(SceneObject[] pictures)
    {
        for (var i = 0; i < pictures.Length; i++) pictures[i].SetActive(false);
    }

    private static void Click() => MusicController.Instance?.PlayButtonSound();

    /// <summary>
    /// Spending is a negative amount. The balance is not compared here, so each caller that spends
    /// checks it first.
    /// </summary>
    private void Add(string key, int amount) => ProfileBalances.Add(Profile, key, amount);

    public void _StartButton()
    {
        Click();
        // A second press while the energy animation runs would pay for the same mission twice.
        if (_starting is { IsDone: false }) return;
        // Exactly the price is enough: 5 energy starts the mission and leaves 0, while 4 shows the
        // toast and charges nothing.
        if (Profile.ReadInt(ProfileKeys.Energy) < MissionEnergy)
        {
            ClientIdeSystem.Control(ClientIde.Toast, NoEnergyToast);
            return;
        }
        // Paid before the animation begins, and the menu's balance is redrawn at once, so the
        // animation only illustrates a payment already made.
        Add(ProfileKeys.Energy, -MissionEnergy);
        MainMenuManager.Instance?.UpdateText();
        _starting = StartRoutine(SpendEnergy());
    }

    private IEnumerator<Wait> SpendEnergy()
    {
        energyAnim.SetActive(true);
        yield return Wait.Seconds(EnergyAnimSeconds);
        // Switched off before the panels change, so the animation is not still on when the
        // briefing is next shown.
        energyAnim.SetActive(false);
        ShowPanel(loadingPanel);
    }

    /// <summary>
    /// Exchanges the two slots completely: identifier, number and any saved originals. With MK16
    /// and 5 in the first slot and DragonOv and 9 in the second, the first ends with DragonOv and
    /// 9, the second with MK16 and 5.
    /// </summary>
    public void _SwitchButton()
    {
        Click();
        // Held in a local because the next write overwrites the first slot.
        var id = Profile.ReadString(ProfileKeys.PrimaryEquippedWeapon);
        Profile.WriteString(ProfileKeys.PrimaryEquippedWeapon, Profile.ReadString(ProfileKeys.SecondaryEquippedWeapon));
        Profile.WriteString(ProfileKeys.SecondaryEquippedWeapon, id);
        var number = Profile.ReadInt(ProfileKeys.PrimaryWeapon);
        Profile.WriteInt(ProfileKeys.PrimaryWeapon, Profile.ReadInt(ProfileKeys.SecondaryWeapon));
        Profile.WriteInt(ProfileKeys.SecondaryWeapon, number);
        // A lent weapon's saved slot follows the swap, so the next menu entry takes the lent weapon back
        // from wherever it now sits instead of leaving it equipped for good.
        SwapSaved(ProfileKeys.PreviousPrimaryEquippedWeapon, ProfileKeys.PreviousSecondaryEquippedWeapon, text: true);
        SwapSaved(ProfileKeys.PreviousPrimaryWeapon, ProfileKeys.PreviousSecondaryWeapon, text: false);
        isSwitched = !isSwitched;
        selectedWeaponText.SetKey(isSwitched ? "briefing.selectedSecondary" : "briefing.selectedPrimary");
        InitWeapons();
    }

    /// <summary>
    /// Swaps two saved entries while keeping absence meaningful: a missing key stays missing on the
    /// other side. If only a exists and holds X, both are removed, a is not written again and b
    /// receives X.
    /// </summary>
    private void SwapSaved(string a, string b, bool text)
    {
        var (hasA, hasB) = (Profile.Contains(a), Profile.Contains(b));
        if (!hasA && !hasB) return;
        // Both values are read in both forms before the keys are removed; the text flag later
        // decides which form Write stores.
        var (textA, textB) = (Profile.ReadString(a), Profile.ReadString(b));
        var (intA, intB) = (Profile.ReadInt(a), Profile.ReadInt(b));
        Profile.Remove(a);
        Profile.Remove(b);
        if (hasB) Write(a, text, textB, intB);
        if (hasA) Write(b, text, textA, intA);
    }

    private void Write(string key, bool text, string textValue, int intValue)
    {
        if (text) Profile.WriteString(key, textValue);
        else Profile.WriteInt(key, intValue);
    }

    public void _UpgradePrimaryWeaponButton()
    {
        Click();
        // Stored before the panel is shown, so the choice is already in the profile when the
        // upgrade panel becomes active.
        Profile.WriteString(ProfileKeys.SelectedWeaponForUpgrade, Profile.ReadString(ProfileKeys.PrimaryEquippedWeapon));
        ShowPanel(weaponUpgradePanel);
    }

    /// <summary>Same as the first slot's, without the click.</summary>
    public void _UpgradeSecondaryWeaponButton()
    {
        Profile.WriteString(ProfileKeys.SelectedWeaponForUpgrade, Profile.ReadString(ProfileKeys.SecondaryEquippedWeapon));
        ShowPanel(weaponUpgradePanel);
    }

    public void _BuyGrenadeButton()
    {
        Click();
        // Grenades cost cash: 300 buys one and leaves 0, while 299 opens the cash shop and changes
        // nothing.
        if (Profile.ReadInt(ProfileKeys.Cash) < GrenadePrice)
        {
            MainMenuManager.Instance?._CashShopButton();
            return;
        }
        Add(ProfileKeys.Grenade, 1);
        Add(ProfileKeys.Cash, -GrenadePrice);
        MainMenuManager.Instance?.UpdateText();
        InitCounts();
    }

    public void _BuyHealthKitButton()
    {
        Click();
        // Health kits are paid for in gold, so a shortage leads to the gold shop instead.
        if (Profile.ReadInt(ProfileKeys.Gold) < HealthKitPrice)
        {
            MainMenuManager.Instance?._GoldShopButton();
            return;
        }
        Add(ProfileKeys.HealthKit, 1);
        Add(ProfileKeys.Gold, -HealthKitPrice);
        MainMenuManager.Instance?.UpdateText();
        InitCounts();
    }

    public void _WeaponShopButton()
    {
        Click();
        ShowPanel(weaponShopPanel);
    }

    public void _BackToLevelSelection()
    {
        ClientIdeSystem.Control(ClientIde.Native, "105");
        Click();
        ShowPanel(levelSelectionPanel);
    }

    /// <summary>Lends the offered weapon for this mission; the next main-menu entry puts the saved slot back.</summary>
    public void _FreeButton()
    {
        Click();
        // One handler serves both offers, and the visible panel tells which was accepted. OnEnable
        // opens one or the other, so if this one is not up, the sniper offer is.
        if (assualtPromotionPanel.ActiveSelf)
        {
            Lend(ProfileKeys.PreviousPrimaryEquippedWeapon, ProfileKeys.PrimaryEquippedWeapon,
                ProfileKeys.PreviousPrimaryWeapon, ProfileKeys.PrimaryWeapon, AssaultTrialWeapon, AssaultTrialNumber);
            Profile.WriteInt(ProfileKeys.AssaultPromotion, 2);
            assualtPromotionPanel.SetActive(false);
        }
        else
        {
            Lend(ProfileKeys.PreviousSecondaryEquippedWeapon, ProfileKeys.SecondaryEquippedWeapon,
                ProfileKeys.PreviousSecondaryWeapon, ProfileKeys.SecondaryWeapon, SniperTrialWeapon, SniperTrialNumber);
            Profile.WriteInt(ProfileKeys.SniperPromotion, 2);
            sniperPromotionPanel.SetActive(false);
        }
        Initialise();
    }

    /// <summary>
    /// Saves the slot's identifier and number before overwriting them, since the saved pair is the
    /// only record of what was there. A slot holding X and 3 becomes MK16 and 5, with X and 3 under
    /// the saved keys.
    /// </summary>
    private void Lend(string savedId, string slotId, string savedNumber, string slotNumber, string weapon, int number)
    {
        Profile.WriteString(savedId, Profile.ReadString(slotId));
        Profile.WriteInt(savedNumber, Profile.ReadInt(slotNumber));
        Profile.WriteString(slotId, weapon);
        Profile.WriteInt(slotNumber, number);
        // Upgrade levels are keyed by weapon rather than by slot, so swapping the slots does not
        // have to move them.
        Profile.WriteInt(ProfileKeys.WeaponLevel(weapon, ProfileKeys.DamageLevelSuffix), TrialLevel);
        Profile.WriteInt(ProfileKeys.WeaponLevel(weapon, ProfileKeys.BulletsLevelSuffix), TrialLevel);
        Profile.WriteInt(ProfileKeys.WeaponLevel(weapon, ProfileKeys.RangeLevelSuffix), TrialLevel);
    }

    /// <summary>Declined: the offer key stays at 1, so it never comes again.</summary>
    public void _CloseButton()
    {
        Click();
        if (assualtPromotionPanel.ActiveSelf) assualtPromotionPanel.SetActive(false);
        else sniperPromotionPanel.SetActive(false);
        // Nothing was lent, so this fills in the pictures Offer had hidden, from the slots as they
        // stand.
        Initialise();
    }

    /// <summary>
    /// Hides all five panels before showing one, so the target may itself be among them. The trial
    /// offers need no entry because they are children of the briefing panel and disappear with it.
    /// </summary>
    public void ShowPanel(SceneObject panel)
    {
        levelSelectionPanel.SetActive(false);
        missionSelectionPanel.SetActive(false);
        weaponShopPanel.SetActive(false);
        weaponUpgradePanel.SetActive(false);
        loadingPanel.SetActive(false);
        panel.SetActive(true);
    }
}
