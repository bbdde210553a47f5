using Kestrel.Engine.Services;
using Kestrel.Game.Tests.Menu;
using Kestrel.Game.WeaponShop;

namespace Kestrel.Game.Tests.Weapons;

/// <summary>A booted main menu past the first run (its weapon levels written), with chosen balances.</summary>
internal static class ArmoryMenu
{
    public static MenuRun Start(int cash = 0, int gold = 0, Action<MemoryProfile>? setUp = null)
    {
        var run = new MenuRun().AtMenu();
        run.Menu.CloseAdPanel();
        run.Menu._CollectFirstTimeRewardButton();
        run.Profile.WriteInt("CASH", cash);
        run.Profile.WriteInt("GOLD", gold);
        setUp?.Invoke(run.Profile);
        run.Menu.UpdateText();
        return run;
    }

    public static WeaponShopManager Shop(this MenuRun run) => run.Menu.weaponShopPanel.GetComponent<WeaponShopManager>()!;
    public static WeaponUpgradeManager Upgrade(this MenuRun run) => run.Menu.weaponUpgradePanel.GetComponent<WeaponUpgradeManager>()!;

    /// <summary>Opens the upgrade screen on <paramref name="id"/> the way the shop's upgrade buttons do.</summary>
    public static WeaponUpgradeManager OpenUpgrade(this MenuRun run, string id)
    {
        run.Menu._WeaponShopButton();
        run.Shop()._UpgradeButton(id);
        return run.Upgrade();
    }

    public static string BarText(this Kestrel.Engine.Ui.Image bar) =>
        bar.SceneObject.Find("Text")!.GetComponent<Kestrel.Engine.Ui.Text>()!.Value;
}
