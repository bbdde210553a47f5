/*
 * Builds a one-scene runtime whose UI parts sit at published rectangles, so that window tests can
 * sample pixels at known places. Create registers Build as the scene's builder, sets the screen
 * size, boots and runs two frames, then hands the runtime to the caller. Build places the parts
 * inside a centred square frame, using the same RectF fields that the tests read, so moving a
 * rectangle moves both the part and its sample points.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Ui;
using Kestrel.Game.Ui;

namespace Kestrel.Desktop.Tests.Window;

/// <summary>
/// A small screen in the game's theme with every kind of UI part: panels, gradient buttons in each state,
/// Latin and Chinese text, a picture, fills and a scroll area. Regions the tests sample have fixed places.
/// </summary>
internal static class SampleScreen
{
    public const string SceneName = "Sample";

    // Rectangles in a 576 × 576 frame centred on the canvas (it fits landscape and portrait) that tests sample.
    public const float FrameSize = 576;
    /// <summary>
    /// These rectangles are offsets from the frame's top-left corner with y growing downwards, not
    /// screen pixels; a test must add the frame's origin and the canvas scale.
    /// </summary>
    public static readonly RectF LeftPanel = new(16, 40, 260, 400);
    public static readonly RectF PlayButton = new(300, 440, 260, 64);
    public static readonly RectF DisabledButton = new(300, 360, 260, 64);
    public static readonly RectF HalfBar = new(300, 60, 260, 24);
    public static readonly RectF Dial = new(300, 110, 100, 100);
    public static readonly RectF Gauge = new(440, 110, 40, 100);

    public static GameRuntime Create(Vector2 screen)
    {
        var runtime = new GameRuntime(new SceneCatalog().Add(SceneName, Build));
        // Set before Boot so that the first layout already uses the requested size.
        runtime.Ui.ScreenSize = screen;
        runtime.Boot();
        runtime.RunFrame(1f / 60f);
        runtime.RunFrame(1f / 60f);
        return runtime;
    }

    /// <summary>
    /// With anchors and pivot all at zero, Position is the part's top-left corner measured from its
    /// parent's, so a RectF carries over unchanged.
    /// </summary>
    private static UiRect Box(RectF r) => new()
    {
        AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Position = r.Min, Size = r.Size,
    };

    public static void Build(GameRuntime runtime, Scene scene)
    {
        var ui = new UiBuilder(runtime);
        var root = ui.Canvas("Canvas", 0);
        var frame = ui.Node(root, "Frame", UiRect.Centered(0, 0, FrameSize, FrameSize));
        ui.Panel(frame, "Backdrop", UiRect.Stretch(), Theme.Backdrop, 0);
        var panel = ui.Panel(frame, "LeftPanel", Box(LeftPanel), Theme.Panel, Theme.Radius, edge: true).SceneObject;
        ui.Label(panel, "Title", "任务 Mission", UiRect.At(new(0.5f, 0), new(0, 20), new(240, 50)), Theme.HeadingSize, Theme.Accent, bold: true);
        var body = ui.Label(panel, "Body", "消灭所有敌人，然后撤离。Eliminate every hostile and get out before the timer ends.",
            UiRect.At(new(0.5f, 0), new(0, 80), new(230, 200)), Theme.BodySize);
        body.Wrap = true;
        body.VAlign = TextVAlign.Top;

        var scroll = ui.Panel(panel, "List", UiRect.At(new(0.5f, 1), new(0, -20), new(230, 100)), Theme.PanelRaised, Theme.SmallRadius).SceneObject;
        var area = scroll.AddComponent<ScrollArea>();
        // Eight rows at a pitch of 50 fill 400 units, while the list is 100 high: about two rows
        // show at once and the rest need clipping.
        area.ContentHeight = 400;
        var content = ui.Node(scroll, "Content", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), Size = new(0, 400) });
        for (var i = 0; i < 8; i++)
            ui.Label(content, $"Row{i}", $"第{i + 1}关 Level {i + 1}", UiRect.At(new(0.5f, 0), new(0, i * 50), new(220, 48)), Theme.BodySize);

        ui.Button(frame, "PlayButton", Box(PlayButton), "开始 PLAY", () => { }, ButtonStyle.Primary, Star());
        var disabled = ui.Button(frame, "DisabledButton", Box(DisabledButton), "锁定", () => { }, ButtonStyle.Success);
        disabled.Interactable = false;

        // The track takes the same rectangle as the bar and is added first, so it lies beneath. At
        // 0.5 the fill covers x 300 to 430 and the track shows from 430 to 560.
        var track = ui.Panel(frame, "Track", Box(HalfBar), Theme.SteelDark, 6);
        var fill = ui.Panel(frame, "HalfBar", Box(HalfBar), Theme.Energy, 6);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.5f;
        _ = track;
        var dial = ui.Panel(frame, "Dial", Box(Dial), Theme.Gold, 0);
        // A quarter turn fills x 350 to 400, y 110 to 160 of the dial; the other three quadrants
        // show the backdrop.
        dial.FillMethod = FillMethod.Radial;
        dial.FillAmount = 0.25f;
        var gauge = ui.Panel(frame, "Gauge", Box(Gauge), Theme.Danger, 0);
        // The gauge spans y 110 to 210, so a quarter fill covers y 185 to 210.
        gauge.FillMethod = FillMethod.Vertical;
        gauge.FillAmount = 0.25f;
        ui.Label(frame, "Balance", "现金 12,500 金币 320", Box(new RectF(300, 230, 260, 50)), 28, Theme.Cash, TextAlign.Left).Shadow = true;
    }

    private static Picture Star()
    {
        var b = new PictureBuilder(64, 64);
        var pts = new List<Vector2>();
        for (var i = 0; i < 10; i++)
        {
            // Ten points 36 degrees apart, starting straight up, alternate between radius 30 and
            // 12 to make five spikes. Point 0 is (32, 2) and point 5, an inner one, is (32, 44),
            // so the star stays inside the 64 by 64 picture.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? 30f : 12f;
            pts.Add(new Vector2(32 + MathF.Cos(a) * r, 32 + MathF.Sin(a) * r));
        }
        b.Polygon(pts, Theme.TextOnAccent);
        return b.Build("star");
    }
}
