using System.Globalization;
using Kestrel.Engine;
using Kestrel.Engine.Routines;
using Kestrel.Engine.Ui;
using Kestrel.Game.Audio;
using Kestrel.Game.MainMenu;
using Kestrel.Game.Profile;
using Kestrel.Game.Ui;
using Kestrel.Game.Weapons;
using Kestrel.Game.Texts;

namespace Kestrel.Game.WeaponShop;

/// <summary>
/// The upgrade screen: one weapon, its four upgrade bars and the price of the next step of the selected
/// attribute. The weapon comes through "SELECTEDWEAPONFORUPGRADE", written by whoever opens the panel.
/// </summary>
public sealed class WeaponUpgradeManager : Component, IMenuScreen
{
    public SceneObject weaponShopPanel = null!;
    public SceneObject weaponUpgradePanel = null!;
    public Text weaponNameText = null!;
    public Text priceText = null!;
    public Image damageFillBar = null!;
    public Image burstFillBar = null!;
    public Image bulletFillBar = null!;
    public Image rangeFillBar = null!;
    public SceneObject cashImage = null!;
    public SceneObject goldImage = null!;
    public SceneObject upgradeButton = null!;
    public SceneObject upgradedButton = null!;
    public SceneObject burstParticleEffect = null!;
    public SceneObject[] buttons = [];
    public SceneObject[] weapons = [];
    public bool isDamageButtonPressed;
    public bool isBurstButtonPressed;
    public bool isBulletButtonPressed;
    public bool isRangeButtonPressed;
    public bool isShopButtonPressed;

    /// <summary>What the next step of the selected attribute changes in play ("Damage 50 → 80"); optional.</summary>
    public Text? nextValueText;

    /// <summary>How long the burst effect shows after a step, in game seconds.</summary>
    public const float BurstSeconds = 0.28f;

    // Bar labels are one of a handful of texts; made once.
    private static readonly string[] FiveSteps = ["0/5", "1/5", "2/5", "3/5", "4/5", "5/5"];
    private static readonly string[] OneStep = ["0/1", "1/1"];

    protected override bool WantsUpdate => false;

    private string Selected => Profile.ReadString(ProfileKeys.SelectedWeaponForUpgrade);

    /// <summary>The attribute whose flag is set (DAMAGE when none is, which never happens while shown).</summary>
    public UpgradeAttribute SelectedAttribute =>
        isBurstButtonPressed ? UpgradeAttribute.BURST
        : isBulletButtonPressed ? UpgradeAttribute.BULLETS
        : isRangeButtonPressed ? UpgradeAttribute.RANGE
        : UpgradeAttribute.DAMAGE;

    /// <summary>Shown or resumed: back to DAMAGE and a fresh read of the profile.</summary>
    protected override void OnEnable()
    {
        isShopButtonPressed = false;
        burstParticleEffect.SetActive(false);
        Select(UpgradeAttribute.DAMAGE);
        InitWeapons();
        UpdateText();
    }

    /// <summary>Hidden or suspended under a currency shop.</summary>
    protected override void OnDisable()
    {
        isShopButtonPressed = true;
        HideAllWeapons();
    }

    private static void Click() => MusicController.Instance?.PlayButtonSound();

    public void _DamageButton() { Click(); Select(UpgradeAttribute.DAMAGE); UpdateText(); }
    public void _BurstButton() { Click(); Select(UpgradeAttribute.BURST); UpdateText(); }
    public void _BulletButton() { Click(); Select(UpgradeAttribute.BULLETS); UpdateText(); }
    public void _RangeButton() { Click(); Select(UpgradeAttribute.RANGE); UpdateText(); }

    private void Select(UpgradeAttribute a)
    {
        HideAllButtons();
        var i = (int)a;
        if (i < buttons.Length) buttons[i].SetActive(true);
        isDamageButtonPressed = a == UpgradeAttribute.DAMAGE;
        isBurstButtonPressed = a == UpgradeAttribute.BURST;
        isBulletButtonPressed = a == UpgradeAttribute.BULLETS;
        isRangeButtonPressed = a == UpgradeAttribute.RANGE;
    }

    /// <summary>Buys the next step of the selected attribute; refreshes unless a currency shop took over.</summary>
    public void _UpgradeButton()
    {
        UpgradeStep.Buy(Profile, Selected, SelectedAttribute, MainMenuManager.Instance, MusicController.Instance,
            () => StartRoutine(ShowBurstParticle()));
        if (isShopButtonPressed) return; // suspended by the shop: resuming refreshes
        InitWeapons();
        UpdateText();
    }

    public void _BackToWeaponShop()
    {
        Click();
        ShowPanel(weaponShopPanel);
    }

    public void ShowPanel(SceneObject panelToShow)
    {
        weaponShopPanel.SetActive(false);
        weaponUpgradePanel.SetActive(false);
        panelToShow.SetActive(true);
    }

    /// <summary>The weapon's model, name and four bars.</summary>
    public void InitWeapons()
    {
        var id = Selected;
        if (WeaponCatalogue.Find(id) is { } weapon)
        {
            HideAllWeapons();
            if (weapon.Index < weapons.Length) weapons[weapon.Index].SetActive(true);
        }
        weaponNameText.Value = id;
        FiveStepBar(damageFillBar, id, UpgradeAttribute.DAMAGE);
        FiveStepBar(bulletFillBar, id, UpgradeAttribute.BULLETS);
        FiveStepBar(rangeFillBar, id, UpgradeAttribute.RANGE);

        var burst = Math.Clamp(UpgradePrices.Level(Profile, id, UpgradeAttribute.BURST), 0, 1);
        burstFillBar.FillAmount = burst;
        SetBarText(burstFillBar, OneStep[burst]);
    }

    private void FiveStepBar(Image bar, string id, UpgradeAttribute a)
    {
        var level = UpgradePrices.Level(Profile, id, a);
        bar.FillAmount = level * 0.2f;
        SetBarText(bar, FiveSteps[(int)MathF.Round(bar.FillAmount * 5)]);
    }

    private static void SetBarText(Image bar, string text)
    {
        if (bar.SceneObject.Find("Text")?.GetComponent<Text>() is { } label) label.Value = text;
    }

    /// <summary>The price of the next step, or the complete indicator.</summary>
    public void UpdateText()
    {
        upgradeButton.SetActive(true);
        upgradedButton.SetActive(false);
        var id = Selected;
        ShowNextValue(id);
        if (WeaponCatalogue.Find(id) is null) return;
        var offer = UpgradePrices.Offer(Profile, id, SelectedAttribute);
        if (offer.Complete)
        {
            upgradeButton.SetActive(false);
            upgradedButton.SetActive(true);
            return;
        }
        if (offer.Price is not { } price) return;
        var cash = price.Currency == Currency.Cash;
        cashImage.SetActive(cash);
        goldImage.SetActive(!cash);
        priceText.Value = price.Amount.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowNextValue(string id)
    {
        if (nextValueText is null) return;
        var a = SelectedAttribute;
        var level = UpgradePrices.Level(Profile, id, a);
        var stats = WeaponStats.Instance;
        var (name, now, next) = a switch
        {
            UpgradeAttribute.DAMAGE => ("attr.damage", (float?)stats.Damage(id, level), (float?)stats.Damage(id, level + 1)),
            UpgradeAttribute.BULLETS => ("attr.magazine", stats.Magazine(id, level), stats.Magazine(id, level + 1)),
            UpgradeAttribute.RANGE => ("attr.range", stats.Range(id, level), stats.Range(id, level + 1)),
            _ => ("", null, null),
        };
        // Only the three attributes that play reads have figures to show.
        if (now is not { } n) nextValueText.SetCaption("");
        else if (next is { } x) nextValueText.SetKey("upgrade.nextValue", Caption.Of(name), Figure(n), Figure(x));
        else nextValueText.SetKey("upgrade.value", Caption.Of(name), Figure(n));
    }

    private static string Figure(float value) => value.ToString("0", CultureInfo.InvariantCulture);

    public void HideAllButtons()
    {
        for (var i = 0; i < buttons.Length; i++) buttons[i].SetActive(false);
    }

    public void HideAllWeapons()
    {
        for (var i = 0; i < weapons.Length; i++) weapons[i].SetActive(false);
    }

    /// <summary>Shows the effect briefly; a second step meanwhile does not lengthen it.</summary>
    public IEnumerator<Wait> ShowBurstParticle()
    {
        burstParticleEffect.SetActive(true);
        yield return Wait.Seconds(BurstSeconds);
        burstParticleEffect.SetActive(false);
    }
}
