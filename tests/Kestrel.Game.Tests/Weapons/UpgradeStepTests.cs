/*
 * Checks the purchase of a single upgrade step directly on a profile in memory, without a menu.
 * Each case writes a level and both balances, buys once, and compares the result, the stored
 * values and the number of burst callbacks. Refused purchases must leave level and balances as
 * they were.
 */
using Kestrel.Engine.Services;
using Kestrel.Game.Weapons;

namespace Kestrel.Game.Tests.Weapons;

public class UpgradeStepTests
{
    /// <summary>
    /// The rows sit on both sides of a price. Gold does not stand in for missing cash: C46 at 999
    /// cash is refused despite 500 gold. BURST has a single step, so level 1 already yields
    /// Nothing, as do levels of 5, above 5 and below 0.
    /// </summary>
    [Theory]
    // id, attribute, level before (null = absent), cash, gold, result, level after, cash after, gold after
    [InlineData("MP5", UpgradeAttribute.DAMAGE, 3, 0, 30, StepResult.GoldShopOpened, 3, 0, 30)] // gold must exceed the price
    [InlineData("MP5", UpgradeAttribute.DAMAGE, 3, 0, 31, StepResult.Upgraded, 4, 0, 1)]
    [InlineData("MP5", UpgradeAttribute.DAMAGE, 0, 300, 0, StepResult.Upgraded, 1, 0, 0)] // cash may equal it
    [InlineData("MP5", UpgradeAttribute.RANGE, null, 300, 0, StepResult.Upgraded, 1, 0, 0)] // absent reads as 0
    [InlineData("C46", UpgradeAttribute.RANGE, 1, 999, 500, StepResult.CashShopOpened, 1, 999, 500)]
    [InlineData("C46", UpgradeAttribute.RANGE, 1, 1000, 0, StepResult.Upgraded, 2, 0, 0)]
    [InlineData("DragonOv", UpgradeAttribute.BULLETS, 4, 5000, 80, StepResult.GoldShopOpened, 4, 5000, 80)]
    [InlineData("DragonOv", UpgradeAttribute.BULLETS, 4, 0, 81, StepResult.Upgraded, 5, 0, 1)]
    [InlineData("MK16", UpgradeAttribute.BURST, 0, 0, 151, StepResult.Upgraded, 1, 0, 1)]
    [InlineData("MK16", UpgradeAttribute.BURST, 1, 0, 500, StepResult.Nothing, 1, 0, 500)]
    [InlineData("MSR", UpgradeAttribute.DAMAGE, 5, 9999, 999, StepResult.Nothing, 5, 9999, 999)]
    [InlineData("MSR", UpgradeAttribute.DAMAGE, 7, 9999, 999, StepResult.Nothing, 7, 9999, 999)]
    [InlineData("MSR", UpgradeAttribute.DAMAGE, -1, 9999, 999, StepResult.Nothing, -1, 9999, 999)]
    public void Buying_a_step(string id, UpgradeAttribute a, int? before, int cash, int gold,
        StepResult result, int after, int cashAfter, int goldAfter)
    {
        var p = new MemoryProfile();
        var key = id + a.KeySuffix();
        // A null level leaves the key out of the profile altogether, which is a different start
        // from a stored 0.
        if (before is { } level) p.WriteInt(key, level);
        p.WriteInt("CASH", cash);
        p.WriteInt("GOLD", gold);
        var bursts = 0;
        Assert.Equal(result, UpgradeStep.Buy(p, id, a, null, null, () => bursts++));
        Assert.Equal((after, cashAfter, goldAfter), (p.ReadInt(key), p.ReadInt("CASH"), p.ReadInt("GOLD")));
        // The callback runs once for a sold step and not at all for a refusal.
        Assert.Equal(result == StepResult.Upgraded ? 1 : 0, bursts);
        if (result != StepResult.Upgraded && before is null) Assert.False(p.Contains(key));
    }

    /// <summary>
    /// Both balances are ample, so only the identifier can cause the refusal; "mp5" shows that case
    /// matters.
    /// </summary>
    [Theory]
    [InlineData("Nope")]
    [InlineData("mp5")]
    [InlineData("")]
    [InlineData(null)]
    public void Unknown_weapons_buy_nothing_and_write_nothing(string? id)
    {
        var p = new MemoryProfile();
        p.WriteInt("CASH", 9999);
        p.WriteInt("GOLD", 9999);
        Assert.Equal(StepResult.Nothing, UpgradeStep.Buy(p, id, UpgradeAttribute.DAMAGE, null, null));
        Assert.Equal((9999, 9999), (p.ReadInt("CASH"), p.ReadInt("GOLD")));
        Assert.False(p.Contains(id + "DAMAGELEVEL"));
    }
}
