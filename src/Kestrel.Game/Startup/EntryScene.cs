/*
 * Builds the first scene's object tree in code: a title canvas, several single-component objects,
 * and two hidden-or-shown dialogs for the privacy policy. Build creates the canvas and passes it
 * with its UiBuilder to BuildConsent, which lays out the consent card and calls BuildDetails for
 * the full-text page. Both dialogs use the same shape: an outer node carries the controlling
 * component, and an inner view holds what is seen. Button clicks go straight to methods of those
 * components, so each component is created before its buttons.
 */
using Kestrel.Game.Profile;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Ui;
using Kestrel.Game.Ads;
using Kestrel.Game.Audio;
using Kestrel.Game.Host;
using Kestrel.Game.Ui;
using Kestrel.Game.Texts;

namespace Kestrel.Game.Startup;

/// <summary>
/// Build position 0: the loader that hands over to the start-up scene at its first frame, plus the
/// run-long objects (the host receiver, the sound player, the advertisement managers). The consent
/// view is built but its gate hides it at once, so the scene is on screen for one frame only.
/// </summary>
public static class EntryScene
{

    public static void Build(GameRuntime runtime, Scene scene)
    {
        var ui = new UiBuilder(runtime);
        var canvas = ui.Canvas("EntryCanvas", 0);
        ui.Panel(canvas, "Background", UiRect.Stretch(), Theme.Backdrop, 0);
        ui.Label(canvas, "Title", "KESTREL STRIKE", UiRect.Centered(0, 0, 600, 60), Theme.TitleSize, Theme.TextPrimary, bold: true);

        runtime.CreateObject("loading").AddComponent<loading>();
        runtime.CreateObject("ClientIdeMessage").AddComponent<ClientIdeMessage>();

        // The source and its controller share one object, and the source goes on first so it is
        // already there when the controller is added.
        var music = runtime.CreateObject("MusicController");
        music.AddComponent<AudioSource>();
        music.AddComponent<MusicController>();

        runtime.CreateObject("VideoAdsManager").AddComponent<VideoAdsManager>();
        runtime.CreateObject("GoogleMobileAdsManager").AddComponent<GoogleMobileAdsManager>();

        BuildConsent(ui, canvas);
        SaveStatusView.Create(ui);
    }

    private static void BuildConsent(UiBuilder ui, SceneObject canvas)
    {
        // The gate node holds the component and its child holds the visuals, so hiding the view
        // leaves the gate object itself active.
        var gate = ui.Node(canvas, "PrivacyPolicy", UiRect.Stretch());
        var view = ui.Node(gate, "view", UiRect.Stretch());
        ui.Scrim(view);
        const float w = 540, h = 440;
        var card = ui.Dialog(view, "Card", new Vector2(w, h), Caption.Of("settings.privacy"));
        ui.Icon(card, "Icon", Icons.Shield, UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(52, 52)));
        var message = ui.Label(card, "Message", Caption.Of("consent.message"),
            UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(w - 70, 112)), Theme.BodySize, Theme.TextSecondary);
        message.Wrap = true;

        BuildDetails(ui, canvas);
        var c = gate.AddComponent<PrivacyPolicyGate>();
        // Assigned after AddComponent returns, so nothing that runs during that call can rely on
        // the view being set.
        c.view = view;

        ui.Button(card, "ShowPolicyButton", UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 258), new Vector2(260, 40)),
            Caption.Of("consent.showPolicy"), c.showPP, ButtonStyle.Ghost, null, Theme.BodySize);
        // Anchored to the card's bottom edge, with negative y lifting it. The centres sit at -112
        // and 112 and each button is 200 wide, which leaves a 24 gap between this one and
        // EnterButton.
        var exit = ui.Button(card, "ExitButton", UiRect.At(new Vector2(0.5f, 1), new Vector2(-112, -28), new Vector2(200, 60)),
            Caption.Of("menu.quit"), c.onExit, ButtonStyle.Secondary, Icons.Quit);
        exit.IsBack = true;
        ui.Button(card, "EnterButton", UiRect.At(new Vector2(0.5f, 1), new Vector2(112, -28), new Vector2(200, 60)),
            Caption.Of("consent.enter"), c.onEnter, ButtonStyle.Primary);
    }

    /// <summary>The full policy text page, filled from the host on demand.</summary>
    private static PrivacyPolicyDetails BuildDetails(UiBuilder ui, SceneObject canvas)
    {
        var page = ui.Node(canvas, "PrivacyPolicyDetails", UiRect.Stretch());
        var view = ui.Node(page, "View", UiRect.Stretch());
        ui.Scrim(view);
        const float w = 540, h = 480;
        var card = ui.Dialog(view, "Card", new Vector2(w, h), Caption.Of("settings.privacy"));
        // With stretched anchors, Size is added to the parent's size: a 540 by 480 card gives a
        // 492 by 304 scroll window, moved up by 10.
        var areaObj = ui.Node(card, "scrollView", new UiRect
        {
            AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f, 0.5f),
            Position = new(0, -10), Size = new(-48, -56 - 120),
        });
        var area = areaObj.AddComponent<ScrollArea>();
        // Must stay equal to the Content node's height below; the two are set separately.
        area.ContentHeight = 1200;
        var content = ui.Node(areaObj, "Content", new UiRect
        {
            AnchorMin = Vector2.Zero, AnchorMax = new(1, 0), Pivot = new(0.5f, 0), Size = new(0, 1200),
        });
        var text = ui.Label(content, "contetText", Caption.Of("consent.policyLoading"), UiRect.Stretch(), Theme.BodySize, Theme.TextSecondary, TextAlign.Left);
        text.Wrap = true;
        text.VAlign = TextVAlign.Top;
        var details = page.AddComponent<PrivacyPolicyDetails>();
        details.contetText = text;
        details.View = view;
        details.scrollView = area;
        var close = ui.Button(card, "CloseButton", UiRect.At(new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(200, 56)),
            Caption.Of("common.close"), details.hide, ButtonStyle.Secondary, Icons.Close);
        close.IsBack = true;
        // Hidden last, once the page is fully wired. Only the inner view is switched off, so the
        // page object that carries the component keeps its own active state.
        view.SetActive(false);
        return details;
    }
}
