using Kestrel.Engine;
using Kestrel.Game.Audio;
using Kestrel.Game.MainMenu;
using Kestrel.Game.Profile;
using Kestrel.Game.Ui;
using Kestrel.Game.Weapons;

namespace Kestrel.Game.WeaponShop;

/// <summary>
/// The weapon shop: pages of assault and sniper weapons to buy, equip and upgrade, and a page of packages.
/// Rows are indexed by rank; rank 0 weapons are owned from the start and have no buy button.
/// </summary>
public sealed class WeaponShopManager : Component, IMenuScreen
{
    public SceneObject weaponShopPanel = null!;
    public SceneObject weaponUpgradePanel = null!;
    public SceneObject assualtGunPressedButton = null!;
    public SceneObject sniperGunPressedButton = null!;
    public SceneObject elitePackagePressedButton = null!;
    public SceneObject assualtGunPanel = null!;
    public SceneObject sniperGunPanel = null!;
    public SceneObject elitePackagePanel = null!;
    public SceneObject[] assualtBuyButton = [];
    public SceneObject[] assualtEquipButton = [];
    public SceneObject[] assualtEquippedButton = [];
    public SceneObject[] sniperBuyButton = [];
    public SceneObject[] sniperEquipButton = [];
    public SceneObject[] sniperEquippedButton = [];

    /// <summary>A package: its gold price, the grenades and health kits it adds and the two weapons it grants.</summary>
    public readonly record struct Package(int Price, int Items, string Assault, string Sniper);

    public static readonly Package Elite = new(120, 10, "AK47", "S32A");
    public static readonly Package Luxury = new(300, 30, "C46", "MSR");

    protected override bool WantsUpdate => false;

    /// <summary>Shown or resumed: the assault page, then a fresh read of the profile.</summary>
    protected override void OnEnable()
    {
        ShowPanel(assualtGunPanel);
        Highlight(assualtGunPressedButton);
        InitWeapons();
    }

    /// <summary>Hidden or suspended; the package page stays as it was.</summary>
    protected override void OnDisable()
    {
        assualtGunPanel.SetActive(false);
        sniperGunPanel.SetActive(false);
    }

    private static void Click() => MusicController.Instance?.PlayButtonSound();

    public void ShowPanel(SceneObject panelToShow)
    {
        assualtGunPanel.SetActive(false);
        sniperGunPanel.SetActive(false);
        elitePackagePanel.SetActive(false);
        panelToShow.SetActive(true);
    }

    private void Highlight(SceneObject pressed)
    {
        assualtGunPressedButton.SetActive(pressed == assualtGunPressedButton);
        sniperGunPressedButton.SetActive(pressed == sniperGunPressedButton);
        elitePackagePressedButton.SetActive(pressed == elitePackagePressedButton);
    }

    public void _AssualtButton() { Click(); ShowPanel(assualtGunPanel); Highlight(assualtGunPressedButton); }
    public void _SniperButton() { Click(); ShowPanel(sniperGunPanel); Highlight(sniperGunPressedButton); }
    public void _ElitePackageButton() { Click(); ShowPanel(elitePackagePanel); Highlight(elitePackagePressedButton); }

    /// <summary>Equipped markers and buy/equip buttons from the profile.</summary>
    public void InitWeapons()
    {
        // A slot holding a weapon of the other class (after the briefing's swap) leaves that class's markers alone.
        if (WeaponCatalogue.Find(Profile.ReadString(ProfileKeys.PrimaryEquippedWeapon)) is { Class: WeaponClass.Assault } primary)
        {
            HideAllAssualtEquippedButtons();
            SetActive(assualtEquippedButton, primary.Rank, true);
        }
        if (WeaponCatalogue.Find(Profile.ReadString(ProfileKeys.SecondaryEquippedWeapon)) is { Class: WeaponClass.Sniper } secondary)
        {
            HideAllSniperEquippedButtons();
            SetActive(sniperEquippedButton, secondary.Rank, true);
        }
        Rows(WeaponClass.Assault, assualtBuyButton, assualtEquipButton);
        Rows(WeaponClass.Sniper, sniperBuyButton, sniperEquipButton);
    }

    private void Rows(WeaponClass c, SceneObject[] buy, SceneObject[] equip)
    {
        var list = WeaponCatalogue.ListByClass(c);
        for (var rank = 1; rank < list.Count; rank++)
        {
            var owned = WeaponCatalogue.IsOwned(Profile, list[rank].Id);
            SetActive(buy, rank - 1, !owned);
            SetActive(equip, rank, owned);
        }
    }

    private static void SetActive(SceneObject[] list, int i, bool active)
    {
        if ((uint)i < (uint)list.Length) list[i].SetActive(active);
    }

    public void HideAllAssualtEquippedButtons()
    {
        for (var i = 0; i < assualtEquippedButton.Length; i++) assualtEquippedButton[i].SetActive(false);
    }

    public void HideAllSniperEquippedButtons()
    {
        for (var i = 0; i < sniperEquippedButton.Length; i++) sniperEquippedButton[i].SetActive(false);
    }

    /// <summary>Buys one weapon at its shop price; a balance equal to the price is enough.</summary>
    public void _BuyButton(string weaponName)
    {
        Click();
        if (WeaponCatalogue.Find(weaponName) is not { ShopPrice: { } price, OwnershipKey: { } key } weapon) return;
        var balanceKey = price.Currency == Currency.Cash ? ProfileKeys.Cash : ProfileKeys.Gold;
        var balance = Profile.ReadInt(balanceKey);
        if (balance < price.Amount)
        {
            if (price.Currency == Currency.Cash) MainMenuManager.Instance?._CashShopButton();
            else MainMenuManager.Instance?._GoldShopButton();
            return;
        }
        Profile.WriteInt(key, 1);
        ProfileBalances.Add(Profile, balanceKey, -price.Amount);
        MainMenuManager.Instance?.UpdateText();
        var sniper = weapon.Class == WeaponClass.Sniper;
        SetActive(sniper ? sniperBuyButton : assualtBuyButton, weapon.Rank - 1, false);
        SetActive(sniper ? sniperEquipButton : assualtEquipButton, weapon.Rank, true);
    }

    /// <summary>Equips by identifier: the marker and the slot's identifier key, by the weapon's class.</summary>
    public void _EquipButton(string weaponName)
    {
        Click();
        if (WeaponCatalogue.Find(weaponName) is not { } weapon) return;
        if (weapon.Class == WeaponClass.Assault)
        {
            HideAllAssualtEquippedButtons();
            SetActive(assualtEquippedButton, weapon.Rank, true);
            Profile.WriteString(ProfileKeys.PrimaryEquippedWeapon, weapon.Id);
        }
        else
        {
            HideAllSniperEquippedButtons();
            SetActive(sniperEquippedButton, weapon.Rank, true);
            Profile.WriteString(ProfileKeys.SecondaryEquippedWeapon, weapon.Id);
        }
    }

    /// <summary>Equips by number, the half of an equip click the combat kit reads; silent.</summary>
    public void _EquipButton(int weaponNumber)
    {
        if (weaponNumber is >= 1 and <= 5) Profile.WriteInt(ProfileKeys.PrimaryWeapon, weaponNumber);
        else if (weaponNumber is >= 6 and <= 10) Profile.WriteInt(ProfileKeys.SecondaryWeapon, weaponNumber);
    }

    public void _BuyElitePackageButton() => BuyPackage(Elite);
    public void _BuyLuxuryPackageButton() => BuyPackage(Luxury);

    /// <summary>A package is sold whether or not its weapons are owned already.</summary>
    private void BuyPackage(Package package)
    {
        Click();
        if (Profile.ReadInt(ProfileKeys.Gold) < package.Price)
        {
            MainMenuManager.Instance?._GoldShopButton();
            return;
        }
        ProfileBalances.Add(Profile, ProfileKeys.Grenade, package.Items);
        ProfileBalances.Add(Profile, ProfileKeys.HealthKit, package.Items);
        WeaponCatalogue.Grant(Profile, package.Assault);
        WeaponCatalogue.Grant(Profile, package.Sniper);
        InitWeapons();
        ProfileBalances.Add(Profile, ProfileKeys.Gold, -package.Price);
        MainMenuManager.Instance?.UpdateText();
    }

    /// <summary>Opens the upgrade screen for any text; the upgrade screen copes with unknown names.</summary>
    public void _UpgradeButton(string weaponName)
    {
        Click();
        Profile.WriteString(ProfileKeys.SelectedWeaponForUpgrade, weaponName ?? "");
        weaponShopPanel.SetActive(false);
        weaponUpgradePanel.SetActive(true);
    }
}
