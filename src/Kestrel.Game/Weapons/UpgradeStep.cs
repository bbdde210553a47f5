using Kestrel.Engine.Services;
using Kestrel.Game.Audio;
using Kestrel.Game.MainMenu;
using Kestrel.Game.Profile;

namespace Kestrel.Game.Weapons;

/// <summary>What pressing upgrade came to.</summary>
public enum StepResult { Upgraded, CashShopOpened, GoldShopOpened, Nothing }

/// <summary>Selling one upgrade step: the one place that checks the price, pays it and raises the level.</summary>
public static class UpgradeStep
{
    /// <summary>
    /// Buys the next step of <paramref name="attribute"/> for weapon <paramref name="id"/>. A shortfall opens
    /// the matching currency shop on <paramref name="menu"/> and writes nothing; a complete attribute, a level
    /// outside the table or an unknown weapon does nothing. On success <paramref name="onUpgrade"/> runs
    /// (the screen's burst effect) after the power-up sound and before anything is written.
    /// </summary>
    public static StepResult Buy(IProfile profile, string? id, UpgradeAttribute attribute,
        MainMenuManager? menu, MusicController? music, Action? onUpgrade = null)
    {
        if (id is null || WeaponCatalogue.Find(id) is null) return StepResult.Nothing;
        var level = UpgradePrices.Level(profile, id, attribute);
        if (UpgradePrices.Offer(id, attribute, level).Price is not { } price) return StepResult.Nothing;

        if (!UpgradePrices.IsAffordable(profile, price))
        {
            if (price.Currency == Currency.Cash)
            {
                menu?._CashShopButton();
                return StepResult.CashShopOpened;
            }
            menu?._GoldShopButton();
            return StepResult.GoldShopOpened;
        }

        music?.PlayPowerUpSound();
        onUpgrade?.Invoke();
        profile.WriteInt(UpgradeAttributes.LevelKey(id, attribute), level + 1);
        var balanceKey = price.Currency == Currency.Cash ? ProfileKeys.Cash : ProfileKeys.Gold;
        ProfileBalances.Add(profile, balanceKey, -price.Amount);
        menu?.UpdateText();
        return StepResult.Upgraded;
    }
}
