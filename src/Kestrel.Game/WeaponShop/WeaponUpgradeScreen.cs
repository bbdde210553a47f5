using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Ui;
using Kestrel.Game.Ui;
using Kestrel.Game.Weapons;
using Kestrel.Game.Texts;

namespace Kestrel.Game.WeaponShop;

/// <summary>
/// The upgrade panel: the weapon's picture and name at the top left, the price of the next step and the
/// upgrade button at the top right, and the four attribute selectors with their level bars below.
/// </summary>
public static class WeaponUpgradeScreen
{
    public const float W = WeaponShopScreen.W, H = WeaponShopScreen.H;

    private static UiRect C(float x, float y, float w, float h) => ScreenLayout.Centered(x, y, w, h);

    /// <summary>Builds the panel with its <see cref="WeaponUpgradeManager"/>; the shop panel is wired by the caller.</summary>
    public static SceneObject Build(UiBuilder ui, SceneObject canvas)
    {
        WeaponUpgradeManager? screen = null;
        var panel = WeaponShopScreen.Card(ui, canvas, "weaponUpgradePanel", W, H, Caption.Of("upgrade.title"), () => screen!._BackToWeaponShop());
        screen = panel.AddComponent<WeaponUpgradeManager>();
        screen.weaponUpgradePanel = panel;

        var halo = ui.Panel(panel, "Stage", C(-130, -118, 266, 100), Color.Hex(0x2E3C4C), Theme.Radius, edge: true);
        halo.GradientBottom = Theme.Panel;
        halo.RaycastTarget = false;
        screen.weapons = new SceneObject[WeaponCatalogue.Count];
        for (var i = 0; i < WeaponCatalogue.Count; i++)
            screen.weapons[i] = ui.Icon(panel, WeaponCatalogue.All[i].Id, WeaponPictures.At(i), C(-130, -118, 246, 92)).SceneObject;
        screen.burstParticleEffect = ui.Icon(panel, "burstParticleEffect", Burst, C(-130, -118, 230, 150)).SceneObject;
        // Between the stage and the first attribute row, clear of that row's highlight.
        screen.weaponNameText = ui.Label(panel, "weaponNameText", "", C(-130, -50, 260, 28), Theme.HeadingSize * 0.75f, Theme.TextPrimary, bold: true);

        ui.Label(panel, "PriceCaption", Caption.Of("upgrade.price"), C(140, -150, 240, 22), Theme.SmallSize, Theme.TextSecondary);
        screen.cashImage = ui.Icon(panel, "cashImage", Icons.Cash, C(92, -114, 40, 40)).SceneObject;
        screen.goldImage = ui.Icon(panel, "goldImage", Icons.Gold, C(92, -114, 40, 40)).SceneObject;
        screen.priceText = ui.Label(panel, "priceText", "", C(170, -114, 110, 38), Theme.HeadingSize * 0.85f, Theme.TextPrimary, TextAlign.Left, bold: true);
        screen.upgradeButton = ui.Button(panel, "upgradeButton", C(140, -56, 230, 56), Caption.Of("common.upgrade"), screen._UpgradeButton,
            ButtonStyle.Primary, WeaponShopScreen.UpgradeArrow, Theme.ButtonSize).SceneObject;
        var done = ui.Panel(panel, "upgradedButton", C(140, -56, 230, 56), Theme.Success.WithAlpha(0.18f), Theme.Radius);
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
        screen.buttons = new SceneObject[rows.Length];
        var bars = new Image[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, caption, click, color) = rows[i];
            var y = 12 + i * 50f;
            var glow = ui.Panel(panel, name + "Highlight", C(-186, y, 166, 52), Theme.Accent, Theme.Radius + 2);
            glow.GradientBottom = Theme.AccentDark;
            glow.RaycastTarget = false;
            screen.buttons[i] = glow.SceneObject;
            ui.Button(panel, name, C(-186, y, 156, 42), caption, click, ButtonStyle.Secondary, null, Theme.BodySize);

            ui.Panel(panel, name + "Track", C(54, y, 290, 18), Color.Hex(0x0B1016), 9, edge: true).RaycastTarget = false;
            var bar = ui.Panel(panel, name switch
            {
                "DamageButton" => "damageFillBar",
                "BurstButton" => "burstFillBar",
                "BulletButton" => "bulletFillBar",
                _ => "rangeFillBar",
            }, C(54, y, 290, 18), color, 9);
            bar.GradientBottom = color.Scaled(0.6f) with { A = 1 };
            bar.FillMethod = FillMethod.Horizontal;
            bar.RaycastTarget = false;
            ui.Label(bar.SceneObject, "Text", "", new UiRect
            {
                AnchorMin = new(1, 0.5f), AnchorMax = new(1, 0.5f), Pivot = new(0, 0.5f), Position = new(10, 0), Size = new(62, 28),
            }, Theme.BodySize, Theme.TextPrimary, TextAlign.Left, bold: true);
            bars[i] = bar;
        }
        screen.nextValueText = ui.Label(panel, "nextValueText", "", C(0, 202, W - 60, 28), Theme.BodySize, Theme.Accent, bold: true);
        screen.damageFillBar = bars[0];
        screen.burstFillBar = bars[1];
        screen.bulletFillBar = bars[2];
        screen.rangeFillBar = bars[3];
        return panel;
    }

    private static readonly Lazy<Picture> _burst = new(PaintBurst, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A starburst of amber rays flashed over the weapon after a successful step.</summary>
    public static Picture Burst => _burst.Value;

    private static Picture PaintBurst()
    {
        const int w = 230, h = 150;
        var b = new PictureBuilder(w, h);
        var c = new Vector2(w / 2f, h / 2f);
        b.FillSdf(p => (Vector2.Distance(p, c) - 60) * 0.25f, Theme.Gold.WithAlpha(0.22f));
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.PI / 8;
            var len = i % 2 == 0 ? 72f : 48f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.8f);
            b.Line(c + dir * 22, c + dir * len, i % 2 == 0 ? 5 : 3, (i % 2 == 0 ? Theme.Gold : Color.White).WithAlpha(0.9f));
        }
        b.Circle(c, 16, Color.White.WithAlpha(0.85f));
        return b.Build("upgrade-burst");
    }
}
