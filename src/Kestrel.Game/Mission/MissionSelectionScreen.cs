/*
 * Builds the briefing's interface in code and wires it to a MissionSelectionManager. Build creates
 * the panel and the manager first, because each section then hands the manager's methods to its
 * buttons and stores the labels and pictures it makes in the manager's fields. Most pieces carry
 * three boxes, for the landscape, portrait and compact designs in that order. A box gives a centre
 * measured from the middle of the design, with y growing downwards, then width and height. Texts
 * are created with starting values that the manager replaces from the profile.
 */
using System.Globalization;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Ui;
using Box = Kestrel.Game.Ui.ScreenLayout.Box;
using Kestrel.Game.Profile;
using Kestrel.Game.Ui;
using Kestrel.Game.Weapons;
using Kestrel.Game.Texts;

namespace Kestrel.Game.Mission;

/// <summary>
/// The mission briefing on <c>missionSelectionPanel</c>: objectives on the left, the two loadout slots with
/// the swap and upgrade buttons in the middle, supplies and the start button on the right (stacked in
/// portrait, two columns on squarer screens), the two trial offers over it, and the loading panel that takes over when the mission starts.
/// </summary>
public static class MissionSelectionScreen
{
    /// <summary>
    /// Design sizes for landscape, portrait and compact. The boxes below are written against them
    /// by hand, so changing a size means checking the boxes too; only the energy animation computes
    /// its place from them.
    /// </summary>
    private const float LW = 960, LH = 490;
    private const float PW = 540, PH = 900;
    private const float CW = 560, CH = 500;
    private static readonly Vector2 Wide = new(LW, LH), Tall = new(PW, PH), Compact = new(CW, CH);

    /// <summary>Builds the briefing and its loading panel; the panels it switches to are set by the caller.</summary>
    public static MissionSelectionManager Build(UiBuilder ui, SceneObject canvas)
    {
        var (panel, at) = ScreenCard.Build(ui, canvas, "missionSelectionPanel", Wide, Tall, Compact);
        var screen = panel.AddComponent<MissionSelectionManager>();
        screen.missionSelectionPanel = panel;
        // The caption is a starting value; InitMissions replaces it with the selected level's
        // number.
        screen.missionNumberText = ScreenCard.Title(ui, panel, at, "missionNumberText", Caption.Of("briefing.missionOne"), Wide, Tall, Compact);
        ScreenCard.Back(ui, panel, at, "BackToLevelSelection", screen._BackToLevelSelection, Wide, Tall, Compact);

        Objectives(ui, at, panel, screen);
        Loadout(ui, at, panel, screen);
        Supplies(ui, at, panel, screen);

        // These identifiers repeat the trial weapons held in the manager. The offer's picture and
        // name come from here but the weapon lent comes from there, so change both together.
        screen.assualtPromotionPanel = Offer(ui, panel, screen, "assualtPromotionPanel", "MK16", Caption.Of("weaponClass.assaultRifle"));
        screen.sniperPromotionPanel = Offer(ui, panel, screen, "sniperPromotionPanel", "DragonOv", Caption.Of("weaponClass.sniperRifle"));
        // Placed on the canvas and not on the briefing panel, because ShowPanel switches the
        // briefing off at the moment the loading panel must appear.
        screen.loadingPanel = Loading(ui, canvas);
        return screen;
    }

    // ---------------------------------------------------------------- objectives

    private static void Objectives(UiBuilder ui, ScreenLayout at, SceneObject panel, MissionSelectionManager screen)
    {
        at.Place(ui.Label(panel, "ObjectivesHeading", Caption.Of("briefing.objectives"), new UiRect(), Theme.ButtonSize, Theme.TextPrimary, TextAlign.Left, bold: true),
            new Box(-320, -160, 280, 34), new Box(-10, -370, 480, 34), new Box(-138, -176, 264, 28));
        var texts = new Text[3];
        for (var i = 0; i < 3; i++)
        {
            var row = ui.Panel(panel, "Objective" + (i + 1), new UiRect(), Theme.PanelRaised, Theme.SmallRadius, edge: true);
            row.RaycastTarget = false;
            // The row step exceeds the row height, which leaves the gap. In landscape the centres
            // are -106, -44 and 18, so 52-high rows stand 10 apart and the last ends at 44, above
            // the hint that starts at 70.
            at.Place(row, new Box(-320, -106 + i * 62, 290, 52), new Box(0, -322 + i * 58, 480, 50), new Box(-138, -140 + i * 42, 264, 36));
            var o = row.SceneObject;
            // The first row stands apart with a shield in the accent colour; the other two get
            // gold stars.
            ui.Icon(o, "Icon", i == 0 ? Icons.Shield : Icons.Star, UiRect.At(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(30, 30)),
                i == 0 ? Theme.Accent : Theme.Gold);
            // Stretched over the row, 60 narrower and moved 24 to the right, so the text starts 54
            // from the left edge, past the icon, and stops 6 from the right. A 290-wide row gives
            // it 230.
            texts[i] = ui.Label(o, ObjectiveNames[i], "", new UiRect
            {
                AnchorMin = new(0, 0), AnchorMax = new(1, 1), Pivot = new(0.5f, 0.5f), Position = new(24, 0), Size = new(-60, 0),
            }, Theme.BodySize - 1, Theme.TextPrimary, TextAlign.Left);
        }
        screen.firstObjectiveText = texts[0];
        screen.secondObjectiveText = texts[1];
        screen.thirdObjectiveText = texts[2];
        at.Place(ui.Label(panel, "StarsHint", Caption.Of("briefing.starsHint"), new UiRect(), Theme.SmallSize, Theme.TextDim, TextAlign.Left),
            new Box(-320, 82, 280, 24), new Box(-10, -164, 480, 24), new Box(-138, -16, 264, 20));
    }

    /// <summary>
    /// Node names in row order. The order must match the three assignments in Objectives, which
    /// hand the labels to the manager by position.
    /// </summary>
    private static readonly string[] ObjectiveNames = ["firstObjectiveText", "secondObjectiveText", "thirdObjectiveText"];

    // ---------------------------------------------------------------- loadout

    private static void Loadout(UiBuilder ui, ScreenLayout at, SceneObject panel, MissionSelectionManager screen)
    {
        // The returned array goes to the manager unchanged, and ShowWeapon indexes it by catalogue
        // index.
        screen.primaryWeapons = Slot(ui, at, panel, "PrimarySlot", Caption.Of("briefing.primary"), new Box(20, -102, 330, 140), new Box(-130, -50, 250, 160), new Box(138, -124, 264, 120),
            screen._UpgradePrimaryWeaponButton, "UpgradePrimaryWeaponButton", "primaryWeapons");
        screen.secondaryWeapons = Slot(ui, at, panel, "SecondarySlot", Caption.Of("briefing.secondary"), new Box(20, 112, 330, 140), new Box(130, -50, 250, 160), new Box(138, 44, 264, 120),
            screen._UpgradeSecondaryWeaponButton, "UpgradeSecondaryWeaponButton", "secondaryWeapons");

        // The swap sits between the slots; its label says which slot was last brought to hand.
        var swap = ui.Button(panel, "SwitchButton", new UiRect(), Caption.Of("briefing.swap"), screen._SwitchButton, ButtonStyle.Secondary, null, Theme.BodySize);
        // Fits the gap between the two cards. In landscape the first card ends at -32 and the
        // second starts at 42, while the button covers -19 to 29. In portrait the cards stand side
        // by side, so it goes below them.
        at.Place(swap, new Box(-50, 5, 150, 48), new Box(-70, 66, 150, 48), new Box(80, -42, 140, 34));
        screen.selectedWeaponText = at.Place(ui.Label(panel, "selectedWeaponText", Caption.Of("briefing.selectedPrimary"), new UiRect(), Theme.BodySize, Theme.TextSecondary, TextAlign.Left, bold: true),
            new Box(100, 5, 120, 34), new Box(80, 66, 120, 34), new Box(212, -42, 110, 30));
    }

    /// <summary>
    /// Builds one weapon card and returns its pictures, all hidden. Both slots use it, differing
    /// only in boxes, caption, names and upgrade handler.
    /// </summary>
    private static SceneObject[] Slot(UiBuilder ui, ScreenLayout at, SceneObject panel, string name, Caption caption, Box landscape, Box portrait, Box compact,
        Action upgrade, string upgradeName, string picturesName)
    {
        var card = ui.Panel(panel, name, new UiRect(), Theme.PanelRaised, Theme.Radius, edge: true);
        card.RaycastTarget = false;
        at.Place(card, landscape, portrait, compact);
        var o = card.SceneObject;
        ui.Label(o, "Caption", caption, UiRect.At(new Vector2(0, 0), new Vector2(12, 6), new Vector2(120, 26)), Theme.SmallSize + 1, Theme.Accent, TextAlign.Left, bold: true);
        // A pale plate behind the picture: the guns are dark metal on a dark card.
        var plate = ui.Panel(o, "Plate", new UiRect
        {
            AnchorMin = new(0, 0), AnchorMax = new(1, 1), Pivot = new(0.5f, 0.5f), Position = new(0, 3), Size = new(-24, -70),
        }, new Color(0.78f, 0.85f, 0.92f, 0.22f), Theme.SmallRadius);
        plate.RaycastTarget = false;
        // Has the same rectangle as the plate, so the two must change together. On a 140-high card
        // it is 70 high and covers 38 to 108, leaving room for the caption above and the weapon's
        // name below.
        var holder = ui.Node(o, picturesName, new UiRect
        {
            AnchorMin = new(0, 0), AnchorMax = new(1, 1), Pivot = new(0.5f, 0.5f), Position = new(0, 3), Size = new(-24, -70),
        });
        // One picture per catalogue entry, in catalogue order. ShowWeapon relies on that order
        // when it uses a weapon's index as the array position.
        var pictures = new SceneObject[WeaponCatalogue.Count];
        for (var i = 0; i < pictures.Length; i++)
        {
            var id = WeaponCatalogue.All[i].Id;
            var pic = ui.Icon(holder, id, WeaponPictures.At(i), UiRect.Stretch());
            pictures[i] = pic.SceneObject;
            // Starts hidden; the manager turns on the equipped weapon's picture when it fills the
            // slot.
            pic.SceneObject.SetActive(false);
        }
        // Name of the weapon on show, under its picture: one label per picture, shown with it.
        for (var i = 0; i < pictures.Length; i++)
            ui.Label(pictures[i], "Name", WeaponCatalogue.All[i].Id, new UiRect
            {
                AnchorMin = new(0, 1), AnchorMax = new(0, 1), Pivot = new(0, 0), Position = new(0, 4), Size = new(130, 26),
            }, Theme.SmallSize + 1, Theme.TextPrimary, TextAlign.Left, bold: true);
        // In the caption's line, clear of the picture's plate.
        ui.Button(o, upgradeName, UiRect.At(new Vector2(1, 0), new Vector2(-8, 5), new Vector2(100, 28)), Caption.Of("common.upgrade"), upgrade,
            ButtonStyle.Primary, Icons.Star, Theme.SmallSize + 1);
        return pictures;
    }

    // ---------------------------------------------------------------- supplies and start

    private static void Supplies(UiBuilder ui, ScreenLayout at, SceneObject panel, MissionSelectionManager screen)
    {
        // The price on the button is the same constant the buy handler compares and charges, so
        // the label cannot drift from the real cost.
        screen.grenadeAmountText = Supply(ui, at, panel, "Grenade", Caption.Of("item.grenades"), Icons.Grenade, MissionSelectionManager.GrenadePrice, Icons.Cash,
            screen._BuyGrenadeButton, "BuyGrenadeButton", new Box(340, -140, 250, 76), new Box(-130, 160, 250, 100), new Box(-138, 36, 264, 72));
        screen.healthKitAmountText = Supply(ui, at, panel, "HealthKit", Caption.Of("item.healthKits"), Icons.HealthKit, MissionSelectionManager.HealthKitPrice, Icons.Gold,
            screen._BuyHealthKitButton, "BuyHealthKitButton", new Box(340, -54, 250, 76), new Box(130, 160, 250, 100), new Box(-138, 116, 264, 72));

        var shop = at.Place(ui.Button(panel, "WeaponShopButton", new UiRect(), Caption.Of("menu.weaponShop"), screen._WeaponShopButton, ButtonStyle.Secondary, Icons.Gun, Theme.BodySize),
            new Box(340, 34, 250, 56), new Box(0, 258, 300, 58), new Box(-138, 190, 264, 50));
        var group = shop.SceneObject.AddComponent<CentredIconCaption>();
        // Both lookups go by child name and rely on the button having an Icon and a Label. Without
        // the icon node this line would throw while the screen is being built.
        group.Icon = shop.SceneObject.Find("Icon")!.Rect;
        group.Label = shop.SceneObject.Find("Label")!.GetComponent<Text>();

        var start = ui.Button(panel, "StartButton", new UiRect(), Caption.Of("menu.play"), screen._StartButton, ButtonStyle.Primary, Icons.Play, Theme.ButtonSize);
        at.Place(start, new Box(340, 150, 250, 84), new Box(0, 360, 340, 90), new Box(138, 180, 264, 64));
        // The price of a mission, on the button's corner.
        var cost = ui.Panel(start.SceneObject, "Cost", UiRect.At(new Vector2(1, 0), new Vector2(8, -12), new Vector2(66, 30)),
            new Color(0.06f, 0.08f, 0.11f, 0.95f), 15, edge: true);
        cost.OutlineColor = Theme.Energy.WithAlpha(0.6f);
        // The badge overlaps the start button, so it is kept out of pointer hits and a press on it
        // can still reach the button.
        cost.RaycastTarget = false;
        ui.Icon(cost.SceneObject, "Icon", Icons.Energy, UiRect.At(new Vector2(0, 0.5f), new Vector2(2, 0), new Vector2(28, 28)));
        ui.Label(cost.SceneObject, "Amount", MissionSelectionManager.MissionEnergy.ToString(CultureInfo.InvariantCulture),
            UiRect.At(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(30, 26)), Theme.SmallSize + 1, Theme.Energy, TextAlign.Left, bold: true);

        // The energy leaving as the mission starts: at the right end of the title band, under the balance bar's
        // energy, where no button lies.
        var anim = ui.Node(panel, "energyAnim", new UiRect());
        // Measured from each design's top right corner: half the width less a margin, and 30 below
        // the top. That gives 370, -215 in landscape, 185, -420 in portrait and 190, -220 in
        // compact.
        at.Place(anim, new Box(LW / 2 - 110, -LH / 2 + 30, 150, 44), new Box(PW / 2 - 85, -PH / 2 + 30, 150, 44), new Box(CW / 2 - 90, -CH / 2 + 30, 150, 44));
        // A separate inner node is handed to the animation, while the outer one keeps the place
        // set by the layout and is the one the manager switches on and off.
        var rise = ui.Node(anim, "Rise", UiRect.Stretch());
        var glow = ui.Panel(rise, "Glow", UiRect.Stretch(), Theme.Energy.WithAlpha(0.18f), 26);
        glow.RaycastTarget = false;
        ui.Icon(rise, "Icon", Icons.Energy, UiRect.At(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(38, 38)));
        ui.Label(rise, "Amount", "-" + MissionSelectionManager.MissionEnergy.ToString(CultureInfo.InvariantCulture),
            UiRect.At(new Vector2(0, 0.5f), new Vector2(66, 0), new Vector2(80, 40)), Theme.HeadingSize, Theme.Energy, TextAlign.Left, bold: true).Shadow = true;
        var motion = anim.AddComponent<EnergySpendAnimation>();
        motion.Rise = rise;
        // The same constant sets the wait in SpendEnergy, so the animation's length and the delay
        // before the loading panel stay equal.
        motion.Seconds = MissionSelectionManager.EnergyAnimSeconds;
        motion.Height = 12f;
        // Stays off until a paid start; SpendEnergy turns it on and off again.
        anim.SetActive(false);
        screen.energyAnim = anim;
    }

    /// <summary>
    /// Builds one supply card and returns only its count label, the one part the manager has to
    /// rewrite after a purchase.
    /// </summary>
    private static Text Supply(UiBuilder ui, ScreenLayout at, SceneObject panel, string name, Caption caption, Picture icon, int price, Picture currency,
        Action buy, string buyName, Box landscape, Box portrait, Box compact)
    {
        var card = ui.Panel(panel, name + "Card", new UiRect(), Theme.PanelRaised, Theme.Radius, edge: true);
        card.RaycastTarget = false;
        at.Place(card, landscape, portrait, compact);
        var o = card.SceneObject;
        ui.Icon(o, "Icon", icon, UiRect.At(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(54, 54)));
        // The caption has the card's top line to itself; the count and the buy button share the line below.
        ui.Label(o, "Caption", caption, new UiRect
        {
            AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), Position = new(30, 6), Size = new(-80, 22),
        }, Theme.SmallSize, Theme.TextSecondary, TextAlign.Left);
        // The node name is chosen by the card's name, and anything other than Grenade gets the
        // health kit's, so another kind of supply would need its own case. The left edge at 70
        // lines up with the caption, which is 80 narrower than the card and shifted by 30.
        // InitCounts replaces the 0.
        var amount = ui.Label(o, name == "Grenade" ? "grenadeAmountText" : "healthKitAmountText", "0",
            UiRect.At(new Vector2(0, 1), new Vector2(70, -6), new Vector2(70, 34)), Theme.ButtonSize, Theme.TextPrimary, TextAlign.Left, bold: true);
        ui.Button(o, buyName, UiRect.At(new Vector2(1, 1), new Vector2(-10, -6), new Vector2(100, 38)),
            price.ToString(CultureInfo.InvariantCulture), buy, ButtonStyle.Success, currency, Theme.BodySize);
        return amount;
    }

    // ---------------------------------------------------------------- trial offers

    /// <summary>A one-time offer over the briefing: borrow a premium weapon, at full upgrades, for this mission.</summary>
    private static SceneObject Offer(UiBuilder ui, SceneObject panel, MissionSelectionManager screen, string name, string weapon, Caption kind)
    {
        const float w = 500, h = 400;
        // The scrim is the root of the offer and the object returned, so one SetActive shows or
        // hides all of it. The pieces are its children rather than the card's, and are placed from
        // the same centre as the card.
        var scrim = ui.Scrim(panel, name).SceneObject;
        var card = ui.Panel(scrim, "Card", ScreenLayout.Rect(new Box(0, 0, w, h)), Theme.Panel, Theme.Radius, edge: true);
        card.OutlineColor = Theme.Gold.WithAlpha(0.55f);
        card.GradientBottom = Color.Hex(0x121920);
        // The width leaves room for the close button: 500 less 120 is 380, so the title reaches
        // 190 to the right, while the button, centred at 216 and 44 wide, starts at 194.
        ui.Label(scrim, "Title", Caption.Of("trial.title"), ScreenLayout.Rect(new Box(0, -h / 2 + 32, w - 120, 44)), Theme.HeadingSize * 0.85f, Theme.Gold, bold: true);
        var close = ui.RoundButton(scrim, "CloseButton", ScreenLayout.Rect(new Box(w / 2 - 34, -h / 2 + 32, 44, 44)), Icons.Close, screen._CloseButton, ButtonStyle.Danger, 0.45f);
        close.IsBack = true;
        var glow = ui.Panel(scrim, "Glow", ScreenLayout.Rect(new Box(0, -40, 360, 130)), new Color(0.95f, 0.88f, 0.7f, 0.30f), 60);
        glow.RaycastTarget = false;
        // The identifier must be in the catalogue, because the result is used without a null check
        // and an unknown one would throw here.
        ui.Icon(scrim, "Weapon", WeaponPictures.At(WeaponCatalogue.Find(weapon)!.Index), ScreenLayout.Rect(new Box(0, -40, 340, 128)));
        ui.Label(scrim, "Name", Caption.Of("briefing.offerName", weapon, kind), ScreenLayout.Rect(new Box(0, 42, w - 40, 34)), Theme.ButtonSize, Theme.TextPrimary, bold: true);
        ui.Label(scrim, "Terms", Caption.Of("trial.terms"), ScreenLayout.Rect(new Box(0, 78, w - 40, 26)), Theme.SmallSize, Theme.TextSecondary);
        // Both offers are wired to the same accept and close handlers, which find out from the
        // assault panel's active state which offer they are answering.
        ui.Button(scrim, "FreeButton", ScreenLayout.Rect(new Box(0, h / 2 - 58, 280, 66)), Caption.Of("trial.use"), screen._FreeButton,
            ButtonStyle.Success, Icons.Gift, Theme.ButtonSize);
        // Hidden until the manager's OnEnable finds the matching level with its offer key still at
        // 0.
        scrim.SetActive(false);
        return scrim;
    }

    // ---------------------------------------------------------------- loading

    /// <summary>Covers the menu while the level is opened; its activation starts the load.</summary>
    private static SceneObject Loading(UiBuilder ui, SceneObject canvas)
    {
        // Stretched over the canvas instead of using the three designs, so it needs no boxes and
        // its contents are simply centred.
        var panel = ui.Panel(canvas, "loadingPanel", UiRect.Stretch(), Theme.Backdrop, 0).SceneObject;
        panel.AddComponent<LoadingManager>();
        ui.Icon(panel, "Emblem", Icons.Shield, UiRect.Centered(0, -40, 120, 120), Theme.Accent);
        ui.Label(panel, "Message", Caption.Of("briefing.loading"), UiRect.Centered(0, 60, 400, 40), Theme.ButtonSize, Theme.TextPrimary, bold: true);
        // Kept inactive while building, since activation is the signal to load; SpendEnergy gives
        // it through ShowPanel once the energy is paid.
        panel.SetActive(false);
        return panel;
    }
}
