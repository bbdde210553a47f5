using System.Globalization;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Ui;
using Kestrel.Game.MainMenu;
using Kestrel.Game.Ui;
using Kestrel.Game.Weapons;
using Kestrel.Game.Texts;

namespace Kestrel.Game.WeaponShop;

/// <summary>
/// The weapon shop panel: a card with three tabs (assault, sniper, packages), a row per weapon with its
/// picture, its figures at level 1, buy / equip buttons, the equipped badge and the way to the upgrade
/// screen. The card is narrow enough for a square window and sits below the balance bar.
/// </summary>
public static class WeaponShopScreen
{
    public const float W = 560, H = 470;
    private const float RowH = 62f, RowGap = 6f, FirstRowY = -78f;
    private const float ActionX = 108f, ActionW = 124f;

    private static UiRect C(float x, float y, float w, float h) => ScreenLayout.Centered(x, y, w, h);

    /// <summary>Builds the panel with its <see cref="WeaponShopManager"/>; <paramref name="upgradePanel"/> is the upgrade screen's panel.</summary>
    public static SceneObject Build(UiBuilder ui, SceneObject canvas, MainMenuManager menu, SceneObject upgradePanel)
    {
        var panel = Card(ui, canvas, "weaponShopPanel", W, H, Caption.Of("menu.weaponShop"), menu._BackToMainMenu);
        var shop = panel.AddComponent<WeaponShopManager>();
        shop.weaponShopPanel = panel;
        shop.weaponUpgradePanel = upgradePanel;

        (string name, Caption caption, Action click)[] tabs =
        [
            ("AssualtButton", Caption.Of("weaponClass.assaultRifle"), shop._AssualtButton),
            ("SniperButton", Caption.Of("weaponClass.sniperRifle"), shop._SniperButton),
            ("ElitePackageButton", Caption.Of("weapons.packsTab"), shop._ElitePackageButton),
        ];
        var highlights = new SceneObject[3];
        for (var i = 0; i < tabs.Length; i++)
        {
            var x = (i - 1) * 176f;
            var (name, caption, click) = tabs[i];
            // The highlight lies under its tab: a glowing amber frame around the pressed one.
            var glow = ui.Panel(panel, name switch
            {
                "AssualtButton" => "assualtGunPressedButton",
                "SniperButton" => "sniperGunPressedButton",
                _ => "elitePackagePressedButton",
            }, C(x, -146, 172, 50), Theme.Accent, Theme.Radius + 2);
            glow.GradientBottom = Theme.AccentDark;
            glow.RaycastTarget = false;
            highlights[i] = glow.SceneObject;
            ui.Button(panel, name, C(x, -146, 164, 42), caption, click, ButtonStyle.Secondary, null, Theme.BodySize);
        }
        shop.assualtGunPressedButton = highlights[0];
        shop.sniperGunPressedButton = highlights[1];
        shop.elitePackagePressedButton = highlights[2];

        shop.assualtGunPanel = WeaponPage(ui, panel, "assualtGunPanel", WeaponClass.Assault, shop,
            out shop.assualtBuyButton, out shop.assualtEquipButton, out shop.assualtEquippedButton);
        shop.sniperGunPanel = WeaponPage(ui, panel, "sniperGunPanel", WeaponClass.Sniper, shop,
            out shop.sniperBuyButton, out shop.sniperEquipButton, out shop.sniperEquippedButton);
        shop.elitePackagePanel = PackagePage(ui, panel, shop);
        return panel;
    }

    /// <summary>A full-screen scrim with a titled card and a back button at its top left.</summary>
    internal static SceneObject Card(UiBuilder ui, SceneObject canvas, string name, float w, float h, Caption title, Action back)
    {
        var panel = ui.Scrim(canvas, name).SceneObject;
        var card = ui.Panel(panel, "Card", C(0, 0, w, h), Theme.Panel, Theme.Radius, edge: true);
        card.GradientBottom = Color.Hex(0x121920);
        ui.Panel(panel, "TitleBand", C(0, -h / 2 + 28, w, 56), Theme.PanelRaised, Theme.Radius).RaycastTarget = false;
        ui.Panel(panel, "TitleRule", C(0, -h / 2 + 56, w - 2, 2), Theme.Accent.WithAlpha(0.7f), 0).RaycastTarget = false;
        ui.Label(panel, "Title", title, C(0, -h / 2 + 28, w - 140, 40), Theme.HeadingSize * 0.8f, Theme.Accent, bold: true);
        var b = ui.RoundButton(panel, "BackButton", C(-w / 2 + 32, -h / 2 + 28, 42, 42), Icons.Back, back, ButtonStyle.Ghost, 0.5f);
        b.IsBack = true;
        return panel;
    }

    private static SceneObject WeaponPage(UiBuilder ui, SceneObject panel, string name, WeaponClass weaponClass, WeaponShopManager shop,
        out SceneObject[] buy, out SceneObject[] equip, out SceneObject[] equipped)
    {
        var page = ui.Node(panel, name, UiRect.Stretch());
        var list = WeaponCatalogue.ListByClass(weaponClass);
        buy = new SceneObject[list.Count - 1];
        equip = new SceneObject[list.Count];
        equipped = new SceneObject[list.Count];
        for (var rank = 0; rank < list.Count; rank++)
        {
            var w = list[rank];
            var id = w.Id;
            var number = w.Number;
            var y = FirstRowY + rank * (RowH + RowGap);
            var row = ui.Panel(page, id + "Row", C(0, y, W - 24, RowH), Theme.PanelRaised, Theme.SmallRadius, edge: true);
            row.GradientBottom = Theme.Panel;
            row.RaycastTarget = false;

            // A lighter plate behind the picture keeps the dark guns readable on the dark rows.
            ui.Panel(page, id + "Plate", C(-206, y, 112, RowH - 12), Color.Hex(0x3A4A5C).WithAlpha(0.45f), Theme.SmallRadius).RaycastTarget = false;
            ui.Icon(page, id + "Picture", WeaponPictures.At(w.Index), C(-206, y, 108, 46));
            ui.Label(page, id + "Name", id, C(-51, y - 12, 180, 26), Theme.BodySize, Theme.TextPrimary, TextAlign.Left, bold: true);
            ui.Label(page, id + "Figures", Figures(w), C(-51, y + 13, 180, 20), Theme.SmallSize - 3, Theme.TextSecondary, TextAlign.Left);

            if (w.ShopPrice is { } price)
            {
                var cash = price.Currency == Currency.Cash;
                buy[rank - 1] = ui.Button(page, id + "BuyButton", C(ActionX, y, ActionW, 44), price.Amount.ToString(CultureInfo.InvariantCulture),
                    () => shop._BuyButton(id), ButtonStyle.Primary, cash ? Icons.Cash : Icons.Gold, Theme.BodySize).SceneObject;
            }
            // One click equips both halves of the slot: the identifier the screens show and the number the kit reads.
            equip[rank] = ui.Button(page, id + "EquipButton", C(ActionX, y, ActionW, 44), Caption.Of("weapons.equip"), () =>
            {
                shop._EquipButton(id);
                shop._EquipButton(number);
            }, ButtonStyle.Secondary, null, Theme.BodySize).SceneObject;

            // The badge takes the equip button's place on the equipped weapon's row (the button stays there,
            // covered): opaque, and it stops the click.
            // Solid green with white text, a tick before it: it reads at a glance, unlike green on green.
            var badge = ui.Panel(page, id + "EquippedButton", C(ActionX, y, ActionW, 44), Theme.Success, Theme.Radius);
            badge.GradientBottom = Theme.SuccessDark;
            badge.OutlineColor = new Color(1, 1, 1, 0.18f);
            badge.OutlineWidth = 1.5f;
            ui.Label(badge.SceneObject, "Tick", "✓", UiRect.At(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(22, 30)), Theme.BodySize, Theme.TextPrimary, bold: true);
            var equippedLabel = ui.Label(badge.SceneObject, "Label", Caption.Of("weapons.equipped"), new UiRect
            {
                AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f, 0.5f), Position = new(12, 0), Size = new(-40, 0),
            }, Theme.SmallSize + 1, Theme.TextPrimary, bold: true);
            equippedLabel.Shadow = true;
            badge.SceneObject.SetActive(false); // shown by the refresh for the equipped weapon only
            equipped[rank] = badge.SceneObject;

            ui.RoundButton(page, id + "UpgradeButton", C(226, y, 44, 44), UpgradeArrow, () => shop._UpgradeButton(id), ButtonStyle.Secondary, 0.6f);
        }
        return page;
    }

    private static Caption Figures(WeaponEntry w)
    {
        var s = WeaponStats.Instance;
        var range = s.Range(w.Id, 1) ?? 0;
        return Caption.Of("weapons.figures", s.Damage(w.Id, 1), range.ToString("0", CultureInfo.InvariantCulture));
    }

    private static SceneObject PackagePage(UiBuilder ui, SceneObject panel, WeaponShopManager shop)
    {
        var page = ui.Node(panel, "elitePackagePanel", UiRect.Stretch());
        (string name, Caption title, WeaponShopManager.Package p, Action buy, float x, Color accent)[] packs =
        [
            ("ElitePackage", Caption.Of("weapons.elitePack"), WeaponShopManager.Elite, shop._BuyElitePackageButton, -136, Theme.Energy),
            ("LuxuryPackage", Caption.Of("weapons.luxuryPack"), WeaponShopManager.Luxury, shop._BuyLuxuryPackageButton, 136, Theme.Gold),
        ];
        foreach (var (name, title, p, buy, x, accent) in packs)
        {
            const float cy = 48, ch = 320;
            var card = ui.Panel(page, name + "Card", C(x, cy, 256, ch), Theme.PanelRaised, Theme.Radius, edge: true);
            card.OutlineColor = accent.WithAlpha(0.6f);
            card.GradientBottom = Theme.Panel;
            card.RaycastTarget = false;
            ui.Label(page, name + "Title", title, C(x, cy - 136, 230, 32), Theme.ButtonSize, accent, bold: true);
            ui.Icon(page, name + "Assault", WeaponPictures.Of(p.Assault)!, C(x, cy - 86, 190, 62));
            ui.Icon(page, name + "Sniper", WeaponPictures.Of(p.Sniper)!, C(x, cy - 28, 190, 62));
            ui.Label(page, name + "Weapons", p.Assault + " + " + p.Sniper, C(x, cy + 14, 230, 24), Theme.BodySize, Theme.TextPrimary, bold: true);
            var items = p.Items.ToString(CultureInfo.InvariantCulture);
            ui.Icon(page, name + "GrenadeIcon", Icons.Grenade, C(x - 86, cy + 52, 34, 34));
            ui.Label(page, name + "Grenades", "×" + items, C(x - 44, cy + 52, 50, 28), Theme.BodySize, Theme.TextPrimary, TextAlign.Left, bold: true);
            ui.Icon(page, name + "HealthKitIcon", Icons.HealthKit, C(x + 22, cy + 52, 34, 34));
            ui.Label(page, name + "HealthKits", "×" + items, C(x + 64, cy + 52, 50, 28), Theme.BodySize, Theme.TextPrimary, TextAlign.Left, bold: true);
            ui.Button(page, "Buy" + name + "Button", C(x, cy + 116, 190, 54), p.Price.ToString(CultureInfo.InvariantCulture), buy,
                ButtonStyle.Primary, Icons.Gold, Theme.ButtonSize);
        }
        return page;
    }

    private static readonly Lazy<Picture> _upgradeArrow = new(PaintUpgradeArrow, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Two stacked chevrons: "make it better".</summary>
    public static Picture UpgradeArrow => _upgradeArrow.Value;

    private static Picture PaintUpgradeArrow()
    {
        var b = new PictureBuilder(Icons.Size, Icons.Size);
        for (var i = 0; i < 2; i++)
        {
            var y = 40 + i * 26f;
            b.Polygon([new(14, y + 14), new(48, y - 20), new(82, y + 14), new(82, y + 28), new(48, y - 6), new(14, y + 28)],
                i == 0 ? Theme.Gold : Color.White);
        }
        return b.Build("icon-upgrade");
    }
}
