/*
 * Builds the upgrade panel's widgets once and hands them to a WeaponUpgradeManager, which does the
 * later updating. Build takes its card and back button from WeaponShopScreen.Card, adds the
 * manager, then fills the manager's fields while placing widgets with one box for landscape and
 * square and another for portrait. The manager's OnEnable uses those fields without null checks,
 * so they must be filled before it runs. The caller must assign weaponShopPanel before the back
 * button is used.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Ui;
using Kestrel.Game.Ui;
using Kestrel.Game.Weapons;
using Kestrel.Game.Texts;
using Box = Kestrel.Game.Ui.ScreenLayout.Box;

namespace Kestrel.Game.WeaponShop;

/// <summary>
/// The upgrade panel: the weapon's picture and name at the top left, the price of the next step and the
/// upgrade button at the top right, and the four attribute selectors with their level bars below. On a
/// portrait screen everything stacks: a big picture, the price and the button under it, then the selectors.
/// </summary>
public static class WeaponUpgradeScreen
{
    /// <summary>
    /// Tied to the shop's size because Card builds the landscape card from it; a separate number
    /// here would make widths derived from W miss the card.
    /// </summary>
    public const float W = WeaponShopScreen.W, H = WeaponShopScreen.H;
    private static readonly Vector2 Tall = WeaponShopScreen.Tall;

    /// <summary>Builds the panel with its <see cref="WeaponUpgradeManager"/>; the shop panel is wired by the caller.</summary>
    public static SceneObject Build(UiBuilder ui, SceneObject canvas)
    {
        // The back action needs the manager, but the manager can only be added to the panel that
        // Card returns. The lambda captures the variable, not its present null, and reads it at
        // the click, after the assignment below.
        WeaponUpgradeManager? screen = null;
        var (panel, at) = WeaponShopScreen.Card(ui, canvas, "weaponUpgradePanel", Tall, Caption.Of("upgrade.title"), () => screen!._BackToWeaponShop());
        T Place<T>(T target, Box landscape, Box tall) where T : class => WeaponShopScreen.Place(at, target, landscape, tall);
        screen = panel.AddComponent<WeaponUpgradeManager>();
        screen.weaponUpgradePanel = panel;

        var halo = Place(ui.Panel(panel, "Stage", new UiRect(), Color.Hex(0x2E3C4C), Theme.Radius, edge: true),
            new Box(-130, -118, 266, 100), new Box(0, -262, 480, 180));
        halo.GradientBottom = Theme.Panel;
        halo.RaycastTarget = false;
        // InitWeapons shows weapons[weapon.Index], so slot i must hold the picture of catalogue
        // entry i. The pictures share one spot; the manager hides them before showing one.
        screen.weapons = new SceneObject[WeaponCatalogue.Count];
        for (var i = 0; i < WeaponCatalogue.Count; i++)
            screen.weapons[i] = Place(ui.Icon(panel, WeaponCatalogue.All[i].Id, WeaponPictures.At(i), new UiRect()),
                new Box(-130, -118, 246, 92), new Box(0, -262, 440, 164)).SceneObject;
        // Both boxes keep the painted picture's 230 by 150 shape (345 by 225 is 1.5 times that),
        // so the rays are not distorted.
        screen.burstParticleEffect = Place(ui.Icon(panel, "burstParticleEffect", Burst, new UiRect()),
            new Box(-130, -118, 230, 150), new Box(0, -262, 345, 225)).SceneObject;
        // Between the stage and the first attribute row, clear of that row's highlight.
        screen.weaponNameText = Place(ui.Label(panel, "weaponNameText", "", new UiRect(), Theme.HeadingSize * 0.75f, Theme.TextPrimary, bold: true),
            new Box(-130, -50, 260, 28), new Box(0, -148, 400, 32));

        Place(ui.Label(panel, "PriceCaption", Caption.Of("upgrade.price"), new UiRect(), Theme.SmallSize, Theme.TextSecondary),
            new Box(140, -150, 240, 22), new Box(0, -108, 300, 22));
        // The two currency icons share their boxes because UpdateText shows one and hides the
        // other by the price's currency.
        screen.cashImage = Place(ui.Icon(panel, "cashImage", Icons.Cash, new UiRect()), new Box(92, -114, 40, 40), new Box(-48, -72, 40, 40)).SceneObject;
        screen.goldImage = Place(ui.Icon(panel, "goldImage", Icons.Gold, new UiRect()), new Box(92, -114, 40, 40), new Box(-48, -72, 40, 40)).SceneObject;
        screen.priceText = Place(ui.Label(panel, "priceText", "", new UiRect(), Theme.HeadingSize * 0.85f, Theme.TextPrimary, TextAlign.Left, bold: true),
            new Box(170, -114, 110, 38), new Box(30, -72, 110, 38));
        var upgrade = new Box(140, -56, 230, 56);
        var tallUpgrade = new Box(0, -4, 340, 64);
        screen.upgradeButton = Place(ui.Button(panel, "upgradeButton", ScreenLayout.Rect(upgrade), Caption.Of("common.upgrade"), screen._UpgradeButton,
            ButtonStyle.Primary, WeaponShopScreen.UpgradeArrow, Theme.ButtonSize), upgrade, tallUpgrade).SceneObject;
        // Takes the upgrade button's exact boxes, since UpdateText swaps the two when the
        // attribute reaches its maximum level.
        var done = Place(ui.Panel(panel, "upgradedButton", new UiRect(), Theme.Success.WithAlpha(0.18f), Theme.Radius), upgrade, tallUpgrade);
        done.OutlineColor = Theme.Success;
        done.OutlineWidth = 2;
        ui.Label(done.SceneObject, "Label", Caption.Of("upgrade.maxed"), UiRect.Stretch(), Theme.ButtonSize, Theme.Success, bold: true);
        screen.upgradedButton = done.SceneObject;

        (string name, Caption caption, Action click, Color color)[] rows =
        [
            ("DamageButton", Caption.Of("attr.damage"), screen._DamageButton, Theme.Danger),
            ("BurstButton", Caption.Of("attr.burst"), screen._BurstButton, Theme.Accent),
            ("BulletButton", Caption.Of("attr.magazine"), screen._BulletButton, Theme.Energy),
            ("RangeButton", Caption.Of("attr.range"), screen._RangeButton, Theme.Cash),
        ];
        // Select lights buttons[(int)attribute], so the rows must keep the enum's order DAMAGE,
        // BURST, BULLETS, RANGE. The bars are handed over by the same positions after the loop.
        screen.buttons = new SceneObject[rows.Length];
        var bars = new Image[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, caption, click, color) = rows[i];
            // Landscape centres are 12, 62, 112 and 162. The last highlight ends at 162 + 26 =
            // 188, just where the next-value line starts (202 - 14), so a wider step would overlap
            // it.
            var y = 12 + i * 50f;
            var ty = 92 + i * 70f;
            // Made before its button so that it lies underneath; being 10 larger each way, it
            // shows as a 5 unit frame.
            var glow = Place(ui.Panel(panel, name + "Highlight", new UiRect(), Theme.Accent, Theme.Radius + 2),
                new Box(-186, y, 166, 52), new Box(-140, ty, 200, 62));
            glow.GradientBottom = Theme.AccentDark;
            glow.RaycastTarget = false;
            screen.buttons[i] = glow.SceneObject;
            var selector = new Box(-186, y, 156, 42);
            Place(ui.Button(panel, name, ScreenLayout.Rect(selector), caption, click, ButtonStyle.Secondary, null, Theme.BodySize),
                selector, new Box(-140, ty, 190, 52));

            var track = new Box(54, y, 290, 18);
            var tallTrack = new Box(76, ty, 220, 20);
            Place(ui.Panel(panel, name + "Track", new UiRect(), Color.Hex(0x0B1016), 9, edge: true), track, tallTrack).RaycastTarget = false;
            // Shares the track's boxes, so the dark track shows through wherever the bar is not
            // filled.
            var bar = Place(ui.Panel(panel, name switch
            {
                "DamageButton" => "damageFillBar",
                "BurstButton" => "burstFillBar",
                "BulletButton" => "bulletFillBar",
                _ => "rangeFillBar",
            }, new UiRect(), color, 9), track, tallTrack);
            bar.GradientBottom = color.Scaled(0.6f) with { A = 1 };
            // The manager drives FillAmount from 0 to 1: level 3 of 5 gives 0.6, or 174 of the 290
            // units in landscape.
            bar.FillMethod = FillMethod.Horizontal;
            bar.RaycastTarget = false;
            // SetBarText finds this child by the name "Text" and silently does nothing under
            // another name. It starts 10 past the bar's right end: 54 + 145 + 10 = 209 to 271 in
            // landscape, inside the card's half width of 280.
            ui.Label(bar.SceneObject, "Text", "", new UiRect
            {
                AnchorMin = new(1, 0.5f), AnchorMax = new(1, 0.5f), Pivot = new(0, 0.5f), Position = new(10, 0), Size = new(62, 28),
            }, Theme.BodySize, Theme.TextPrimary, TextAlign.Left, bold: true);
            bars[i] = bar;
        }
        screen.nextValueText = Place(ui.Label(panel, "nextValueText", "", new UiRect(), Theme.BodySize, Theme.Accent, bold: true),
            new Box(0, 202, W - 60, 28), new Box(0, 372, Tall.X - 60, 30));
        screen.damageFillBar = bars[0];
        screen.burstFillBar = bars[1];
        screen.bulletFillBar = bars[2];
        screen.rangeFillBar = bars[3];
        return panel;
    }

    /// <summary>
    /// Painted on the first read of Burst and reused afterwards; threads racing for that first read
    /// wait for a single painting.
    /// </summary>
    private static readonly Lazy<Picture> _burst = new(PaintBurst, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A starburst of amber rays flashed over the weapon after a successful step.</summary>
    public static Picture Burst => _burst.Value;

    private static Picture PaintBurst()
    {
        const int w = 230, h = 150;
        var b = new PictureBuilder(w, h);
        var c = new Vector2(w / 2f, h / 2f);
        // The value is zero 60 pixels from the centre and changes by only 0.25 a pixel, which
        // makes the glow's edge softer than a true distance would.
        b.FillSdf(p => (Vector2.Distance(p, c) - 60) * 0.25f, Theme.Gold.WithAlpha(0.22f));
        for (var i = 0; i < 16; i++)
        {
            // Sixteen steps of 22.5 degrees make a full turn, with long gold rays on even steps
            // and short white ones on odd.
            var a = i * MathF.PI / 8;
            var len = i % 2 == 0 ? 72f : 48f;
            // Flattening y suits the wide picture: the straight-down ray (i = 4) reaches 72 * 0.8
            // = 57.6 of the 75 available, and starts at 17.6, still outside the core of radius 16.
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.8f);
            b.Line(c + dir * 22, c + dir * len, i % 2 == 0 ? 5 : 3, (i % 2 == 0 ? Theme.Gold : Color.White).WithAlpha(0.9f));
        }
        b.Circle(c, 16, Color.White.WithAlpha(0.85f));
        return b.Build("upgrade-burst");
    }
}
