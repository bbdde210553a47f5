using System.Globalization;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Ui;
using Kestrel.Game.MainMenu;
using Kestrel.Game.Ui;
using Kestrel.Game.Weapons;
using Kestrel.Game.Texts;
using Box = Kestrel.Game.Ui.ScreenLayout.Box;

namespace Kestrel.Game.WeaponShop;

/// <summary>
/// The weapon shop panel: a card with three tabs (assault, sniper, packages), a row per weapon with its
/// picture, its figures at level 1, buy / equip buttons, the equipped badge and the way to the upgrade
/// screen. Landscape and square screens get a card narrow enough for a square window; a portrait screen a
/// tall card with a big picture a row and the two packages one above the other.
/// </summary>
public static class WeaponShopScreen
{
    public const float W = 560, H = 470;
    internal static readonly Vector2 Landscape = new(W, H), Tall = new(540, 880);
    private const float RowH = 62f, RowGap = 6f, FirstRowY = -78f;
    private const float ActionX = 108f, ActionW = 124f;
    // Portrait: rows from just under the tabs, each with the picture on the left and name, figures and buttons on the right.
    private const float TallRowH = 128f, TallRowGap = 10f, TallFirstRowY = -296f + TallRowH / 2, TallTabsY = -340f;

    /// <summary>Builds the panel with its <see cref="WeaponShopManager"/>; <paramref name="upgradePanel"/> is the upgrade screen's panel.</summary>
    public static SceneObject Build(UiBuilder ui, SceneObject canvas, MainMenuManager menu, SceneObject upgradePanel)
    {
        var (panel, at) = Card(ui, canvas, "weaponShopPanel", Tall, Caption.Of("menu.weaponShop"), menu._BackToMainMenu);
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
            var (name, caption, click) = tabs[i];
            // The highlight lies under its tab: a glowing amber frame around the pressed one.
            var glow = ui.Panel(panel, name switch
            {
                "AssualtButton" => "assualtGunPressedButton",
                "SniperButton" => "sniperGunPressedButton",
                _ => "elitePackagePressedButton",
            }, new UiRect(), Theme.Accent, Theme.Radius + 2);
            glow.GradientBottom = Theme.AccentDark;
            glow.RaycastTarget = false;
            Place(at, glow, new Box((i - 1) * 176f, -146, 172, 50), new Box((i - 1) * 172f, TallTabsY, 170, 60));
            highlights[i] = glow.SceneObject;
            // Buttons are made at their landscape size, which sets their icon and corners.
            var tabBox = new Box((i - 1) * 176f, -146, 164, 42);
            Place(at, ui.Button(panel, name, ScreenLayout.Rect(tabBox), caption, click, ButtonStyle.Secondary, null, Theme.BodySize),
                tabBox, new Box((i - 1) * 172f, TallTabsY, 162, 52));
        }
        shop.assualtGunPressedButton = highlights[0];
        shop.sniperGunPressedButton = highlights[1];
        shop.elitePackagePressedButton = highlights[2];

        shop.assualtGunPanel = WeaponPage(ui, at, panel, "assualtGunPanel", WeaponClass.Assault, shop,
            out shop.assualtBuyButton, out shop.assualtEquipButton, out shop.assualtEquippedButton);
        shop.sniperGunPanel = WeaponPage(ui, at, panel, "sniperGunPanel", WeaponClass.Sniper, shop,
            out shop.sniperBuyButton, out shop.sniperEquipButton, out shop.sniperEquippedButton);
        shop.elitePackagePanel = PackagePage(ui, at, panel, shop);
        return panel;
    }

    /// <summary>The shop's frame, shared with the upgrade screen: the landscape card (also used on square screens)
    /// or a <paramref name="tall"/> one, its title and the back button at its top left.</summary>
    internal static (SceneObject panel, ScreenLayout at) Card(UiBuilder ui, SceneObject canvas, string name, Vector2 tall, Caption title, Action back)
    {
        var (panel, at) = ScreenCard.Build(ui, canvas, name, Landscape, tall, Landscape);
        ScreenCard.Title(ui, panel, at, "Title", title, Landscape, tall, Landscape);
        ScreenCard.Back(ui, panel, at, "BackButton", back, Landscape, tall, Landscape);
        return (panel, at);
    }

    /// <summary>One box for landscape and square screens, another for portrait ones.</summary>
    internal static T Place<T>(ScreenLayout at, T target, Box landscape, Box tall) where T : class => at.Place(target, landscape, tall, landscape);

    private static SceneObject WeaponPage(UiBuilder ui, ScreenLayout at, SceneObject panel, string name, WeaponClass weaponClass, WeaponShopManager shop,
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
            var ty = TallFirstRowY + rank * (TallRowH + TallRowGap);
            var row = ui.Panel(page, id + "Row", new UiRect(), Theme.PanelRaised, Theme.SmallRadius, edge: true);
            Place(at, row, new Box(0, y, W - 24, RowH), new Box(0, ty, Tall.X - 24, TallRowH));
            row.GradientBottom = Theme.Panel;
            row.RaycastTarget = false;

            // A lighter plate behind the picture keeps the dark guns readable on the dark rows.
            var plate = ui.Panel(page, id + "Plate", new UiRect(), Color.Hex(0x3A4A5C).WithAlpha(0.45f), Theme.SmallRadius);
            plate.RaycastTarget = false;
            Place(at, plate, new Box(-206, y, 112, RowH - 12), new Box(-136, ty, 220, TallRowH - 20));
            Place(at, ui.Icon(page, id + "Picture", WeaponPictures.At(w.Index), new UiRect()), new Box(-206, y, 108, 46), new Box(-136, ty, 210, 92));
            Place(at, ui.Label(page, id + "Name", id, new UiRect(), Theme.BodySize, Theme.TextPrimary, TextAlign.Left, bold: true),
                new Box(-51, y - 12, 180, 26), new Box(112, ty - 38, 236, 28));
            Place(at, ui.Label(page, id + "Figures", Figures(w), new UiRect(), Theme.SmallSize - 3, Theme.TextSecondary, TextAlign.Left),
                new Box(-51, y + 13, 180, 20), new Box(112, ty - 10, 236, 22));

            var action = new Box(ActionX, y, ActionW, 44);
            var tallAction = new Box(70, ty + 32, 156, 50);
            if (w.ShopPrice is { } price)
            {
                var cash = price.Currency == Currency.Cash;
                buy[rank - 1] = Place(at, ui.Button(page, id + "BuyButton", ScreenLayout.Rect(action), price.Amount.ToString(CultureInfo.InvariantCulture),
                    () => shop._BuyButton(id), ButtonStyle.Primary, cash ? Icons.Cash : Icons.Gold, Theme.BodySize), action, tallAction).SceneObject;
            }
            // One click equips both halves of the slot: the identifier the screens show and the number the kit reads.
            equip[rank] = Place(at, ui.Button(page, id + "EquipButton", ScreenLayout.Rect(action), Caption.Of("weapons.equip"), () =>
            {
                shop._EquipButton(id);
                shop._EquipButton(number);
            }, ButtonStyle.Secondary, null, Theme.BodySize), action, tallAction).SceneObject;

            // The badge takes the equip button's place on the equipped weapon's row (the button stays there,
            // covered): opaque, and it stops the click.
            // Solid green with white text, a tick before it: it reads at a glance, unlike green on green.
            var badge = ui.Panel(page, id + "EquippedButton", new UiRect(), Theme.Success, Theme.Radius);
            Place(at, badge, action, tallAction);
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

            var upgrade = new Box(226, y, 44, 44);
            Place(at, ui.RoundButton(page, id + "UpgradeButton", ScreenLayout.Rect(upgrade), UpgradeArrow, () => shop._UpgradeButton(id), ButtonStyle.Secondary, 0.6f),
                upgrade, new Box(210, ty + 32, 50, 50));
        }
        return page;
    }

    private static Caption Figures(WeaponEntry w)
    {
        var s = WeaponStats.Instance;
        var range = s.Range(w.Id, 1) ?? 0;
        return Caption.Of("weapons.figures", s.Damage(w.Id, 1), range.ToString("0", CultureInfo.InvariantCulture));
    }

    private static SceneObject PackagePage(UiBuilder ui, ScreenLayout at, SceneObject panel, WeaponShopManager shop)
    {
        var page = ui.Node(panel, "elitePackagePanel", UiRect.Stretch());
        (string name, Caption title, WeaponShopManager.Package p, Action buy, float x, float ty, Color accent)[] packs =
        [
            ("ElitePackage", Caption.Of("weapons.elitePack"), WeaponShopManager.Elite, shop._BuyElitePackageButton, -136, -134, Theme.Energy),
            ("LuxuryPackage", Caption.Of("weapons.luxuryPack"), WeaponShopManager.Luxury, shop._BuyLuxuryPackageButton, 136, 214, Theme.Gold),
        ];
        foreach (var (name, title, p, buy, x, ty, accent) in packs)
        {
            // Landscape: two cards side by side, everything stacked in each. Portrait: the cards one above the
            // other, the two guns down the left and the contents and the price down the right.
            const float cy = 48, ch = 320;
            Box L(float dx, float dy, float w, float h) => new(x + dx, cy + dy, w, h);
            Box T(float dx, float dy, float w, float h) => new(dx, ty + dy, w, h);
            var card = ui.Panel(page, name + "Card", new UiRect(), Theme.PanelRaised, Theme.Radius, edge: true);
            Place(at, card, L(0, 0, 256, ch), T(0, 0, Tall.X - 24, 332));
            card.OutlineColor = accent.WithAlpha(0.6f);
            card.GradientBottom = Theme.Panel;
            card.RaycastTarget = false;
            Place(at, ui.Label(page, name + "Title", title, new UiRect(), Theme.ButtonSize, accent, bold: true), L(0, -136, 230, 32), T(0, -136, 400, 34));
            Place(at, ui.Icon(page, name + "Assault", WeaponPictures.Of(p.Assault)!, new UiRect()), L(0, -86, 190, 62), T(-118, -66, 236, 80));
            Place(at, ui.Icon(page, name + "Sniper", WeaponPictures.Of(p.Sniper)!, new UiRect()), L(0, -28, 190, 62), T(-118, 28, 236, 80));
            Place(at, ui.Label(page, name + "Weapons", p.Assault + " + " + p.Sniper, new UiRect(), Theme.BodySize, Theme.TextPrimary, bold: true),
                L(0, 14, 230, 24), T(-118, 108, 236, 26));
            var items = p.Items.ToString(CultureInfo.InvariantCulture);
            Place(at, ui.Icon(page, name + "GrenadeIcon", Icons.Grenade, new UiRect()), L(-86, 52, 34, 34), T(50, -52, 40, 40));
            Place(at, ui.Label(page, name + "Grenades", "×" + items, new UiRect(), Theme.BodySize, Theme.TextPrimary, TextAlign.Left, bold: true),
                L(-44, 52, 50, 28), T(100, -52, 56, 30));
            Place(at, ui.Icon(page, name + "HealthKitIcon", Icons.HealthKit, new UiRect()), L(22, 52, 34, 34), T(158, -52, 40, 40));
            Place(at, ui.Label(page, name + "HealthKits", "×" + items, new UiRect(), Theme.BodySize, Theme.TextPrimary, TextAlign.Left, bold: true),
                L(64, 52, 50, 28), T(208, -52, 56, 30));
            var buyBox = L(0, 116, 190, 54);
            Place(at, ui.Button(page, "Buy" + name + "Button", ScreenLayout.Rect(buyBox), p.Price.ToString(CultureInfo.InvariantCulture), buy,
                ButtonStyle.Primary, Icons.Gold, Theme.ButtonSize), buyBox, T(128, 60, 210, 62));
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
