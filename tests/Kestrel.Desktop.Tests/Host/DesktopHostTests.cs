/*
 * Exercises DesktopHost and its HostOverlay without a window, on top of a tiny menu scene whose
 * one button fills the screen. Tests send requests through the static ClientIdeSystem.Control,
 * move time on with Frames, and read the results from callbacks, the overlay's panels or the log.
 * Answers to requests are held back until the start of a following frame, so a test has to run a
 * frame before it expects one. The last test starts a full GameSession instead, with the host
 * supplied through the static DesktopHostFactory.
 */
using Kestrel.Desktop.Host;
using Kestrel.Desktop.Session;
using Kestrel.Engine;
using Kestrel.Engine.Input;
using Kestrel.Engine.Services;
using Kestrel.Engine.Ui;
using Kestrel.Game.Host;

namespace Kestrel.Desktop.Tests.Host;

/// <summary>The desktop host's logic, headless: a tiny game with the receiver, the host and its overlay.</summary>
public sealed class DesktopHostTests : IDisposable
{
    /// <summary>
    /// At 60 frames a second the frame counts in the tests are times: 60 frames are one second and
    /// 300 are the five seconds of a video.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly GameRuntime _rt;
    private readonly DesktopHost _host = new();
    private readonly HostOverlay _overlay;
    /// <summary>
    /// Counts the clicks that reach the menu's own button. Since that button covers the whole
    /// screen, a click the overlay lets through would raise this.
    /// </summary>
    private int _gameClicks;

    public DesktopHostTests()
    {
        // A bare runtime: no launch picks the language, and an earlier session may have left another one.
        Kestrel.Game.Texts.GameTexts.Use(Kestrel.Game.Texts.Language.Chinese);
        var catalog = new SceneCatalog().Add("Menu", (rt, _) =>
        {
            rt.CreateObject("ClientIdeMessage").AddComponent<ClientIdeMessage>();
            var canvas = rt.CreateObject("MenuCanvas");
            canvas.Rect = UiRect.Stretch();
            canvas.AddComponent<Canvas>();
            var button = rt.CreateObject("FullScreenButton", canvas);
            button.Rect = UiRect.Stretch();
            button.AddComponent<Image>();
            button.AddComponent<Button>().OnClick = () => _gameClicks++;
        }).Add("Other", (_, _) => { });
        _rt = new GameRuntime(catalog, new RuntimeServices { Host = _host });
        // The overlay is attached before Boot, so it already exists when the first scene is
        // loaded.
        _overlay = _host.Attach(_rt);
        _rt.Boot();
        Frames(2);
    }

    public void Dispose() => _rt.Dispose();

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _rt.RunFrame(Frame);
    }

    private void Click(SceneObject target)
    {
        // Layout runs first because the click goes to the target's computed screen centre, which
        // would be out of date after a panel has just opened. The assertion only says that
        // something took the click, not that it was the target.
        _rt.Ui.Layout();
        Assert.True(_rt.Ui.ClickAt(_rt.Ui.ScreenCenterOf(target)), $"nothing to click at {target.Path}");
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_answers_once_with_true_even_while_the_game_is_paused()
    {
        _rt.Time.Scale = 0; // the overlay runs on real time
        var answers = new List<bool>();
        ClientIdeSystem.Control(ClientIde.Video, "freeGold", ok => answers.Add(ok));
        Assert.True(_overlay.videoPanel.ActiveInHierarchy);
        Assert.False(_overlay.videoTestBadge.ActiveSelf);

        // One second runs before the measurement so that one-time allocations of the first frames
        // are not counted.
        Frames(60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // 60 + 235 = 295 of 300 frames, so the bar should stand at about 0.983, inside the range
        // checked below, and no answer may have come yet.
        Frames(235); // 4.92 s
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before); // a playing video costs no garbage
        Assert.Empty(answers);
        Assert.InRange(_overlay.videoBar.FillAmount, 0.95f, 0.99f);
        Frames(5); // 5 s: the video ends; the answer comes at the start of the next frame
        Assert.False(_overlay.videoPanel.ActiveInHierarchy);
        Frames(1);
        Assert.Equal([true], answers);
        // Two more seconds show that the answer is not given a second time.
        Frames(120);
        Assert.Equal([true], answers);
        Assert.True(_rt.Services.Log.Contains("接收成功"));
    }

    [Fact]
    public void Closing_the_video_answers_once_with_false_and_the_game_underneath_gets_no_click()
    {
        var answers = new List<bool>();
        _rt.Input.CursorCaptured = true; // mid-play mouse look
        // The extra true asks for the test variant: the message is sent as TestADShowVideo and the
        // badge is shown. The call without it, in the test above, leaves the badge off.
        ClientIdeSystem.Control(ClientIde.Video, "gold", true, ok => answers.Add(ok));
        Assert.True(_host.WasSent("TestADShowVideo", "gold"));
        Assert.True(_overlay.videoTestBadge.ActiveInHierarchy);
        Frames(60);
        Assert.False(_rt.Input.CursorCaptured); // the pointer is free for the close button

        Assert.False(ClickCard(_overlay.videoPanel)); // the card is no button, and the game underneath is covered
        Click(_overlay.videoClose.SceneObject);
        Assert.Empty(answers); // never inside the click
        Frames(1);
        Assert.Equal([false], answers);
        Assert.True(_rt.Services.Log.Contains("err：closed"));
        // 400 frames are about 6.7 s, longer than the five-second video, so a closed video that
        // went on running would show up here as a second answer.
        Frames(400);
        Assert.Equal([false], answers);
        Assert.Equal(0, _gameClicks);
    }

    /// <summary>
    /// Clicks the centre of a panel's card and tells whether anything took the click. False means
    /// that neither the card nor the full-screen game button beneath it reacted. The panel must
    /// have a child named Card.
    /// </summary>
    private bool ClickCard(SceneObject panel) => _rt.Ui.ClickAt(_rt.Ui.ScreenCenterOf(panel.Find("Card")!));

    [Fact]
    public void Settings_requests_are_answered_at_the_next_frame_start()
    {
        ChannelObj? channel = null;
        string? policy = null;
        List<string>? paths = null;
        // The lambda parameter types are written out because they settle which kind of answer each
        // request expects.
        ClientIdeSystem.Control(ClientIde.ChannelInfo, (ChannelObj c) => channel = c);
        ClientIdeSystem.Control(ClientIde.YsclVal, (string t) => policy = t);
        ClientIdeSystem.Control(ClientIde.ABPath, (List<string> p) => paths = p);
        Assert.Null(channel);
        Assert.Null(policy);
        Assert.Null(paths);

        Frames(1);
        Assert.Equal(new ChannelObj(Channel.other, Platform.Pc, "support@kestrel-strike.example", true, true, false, false, false, false), channel);
        Assert.Equal(PrivacyPolicy.Text, policy);
        Assert.Empty(paths!);
    }

    [Fact]
    public void Privacy_and_more_games_pages_open_over_the_game_and_close_with_Esc()
    {
        ClientIdeSystem.Control(ClientIde.Yscl);
        Frames(1);
        Assert.True(_overlay.privacyPanel.ActiveInHierarchy);
        Assert.True(_overlay.privacyScroll.MaxOffset > 0, "the policy is longer than its page");
        Assert.False(ClickCard(_overlay.privacyPanel));
        Assert.Equal(0, _gameClicks);
        _rt.Input.Tap(Key.Escape);
        Frames(1);
        Assert.False(_overlay.privacyPanel.ActiveInHierarchy);

        // Two pages are open at once here, and each press of Esc must close just one of them,
        // starting with the newer.
        ClientIdeSystem.Control(ClientIde.MoreExciting);
        ClientIdeSystem.Control(ClientIde.Yscl);
        Assert.True(_overlay.moreGamesPanel.ActiveInHierarchy);
        _rt.Input.Tap(Key.Escape); // the page opened last closes first
        Frames(1);
        Assert.False(_overlay.privacyPanel.ActiveInHierarchy);
        Assert.True(_overlay.moreGamesPanel.ActiveInHierarchy);
        Assert.Equal(4, _overlay.moreGamesPanel.Find("Card")!.Children.Count(c => c.Name.StartsWith("Game", StringComparison.Ordinal)));
        _rt.Input.Tap(Key.Escape);
        Frames(1);
        Assert.False(_overlay.moreGamesPanel.ActiveInHierarchy);
    }

    [Fact]
    public void A_toast_shows_for_two_seconds_of_real_time_then_the_next_one()
    {
        // With the game's time stopped, the toast can only advance on real time.
        _rt.Time.Scale = 0;
        // An empty text is dropped and does not take a turn in the queue.
        ClientIdeSystem.Control(ClientIde.Toast, "");
        Assert.Null(_overlay.CurrentToast);
        ClientIdeSystem.Control(ClientIde.Toast, "奖励已发放");
        ClientIdeSystem.Control(ClientIde.Toast, "能量不足！请补充能量！");
        Assert.Equal("奖励已发放", _overlay.CurrentToast);
        // The counts add up: after 60 frames (1 s) the toast is fully visible, after 115 (1.92 s)
        // it is fading, and after 121 (2.02 s) the second has replaced it. That one gets its own
        // two seconds.
        Frames(60);
        Assert.True(_overlay.toastPanel.Rect!.Opacity > 0.9f);
        Frames(55);
        Assert.True(_overlay.toastPanel.Rect!.Opacity < 0.5f, "fading out");
        Frames(6);
        Assert.Equal("能量不足！请补充能量！", _overlay.CurrentToast);
        Frames(121);
        Assert.Null(_overlay.CurrentToast);
        Assert.False(_overlay.toastPanel.ActiveSelf);
    }

    [Fact]
    public void Quit_ends_the_application_and_the_overlay_outlives_scene_loads()
    {
        // Quitting is only recorded as a request on ApplicationControl, so the test process keeps
        // running and can count it.
        ClientIdeSystem.Control(ClientIde.Quit, "");
        Assert.Equal(1, ((ApplicationControl)_rt.Services.App).QuitRequests);

        ClientIdeSystem.Control(ClientIde.Native, "105");
        Assert.True(_rt.Services.Log.Contains("桌面宿主：原生广告位 105"));
        // Loading another scene replaces the menu. The overlay must stay alive and its canvas must
        // still be known to the UI, or later requests would have nothing to show on.
        _rt.Scenes.Load("Other");
        Frames(2);
        Assert.True(_overlay.IsAlive);
        Assert.Contains(_rt.Ui.Canvases, c => c.SceneObject == _overlay.SceneObject);
    }

    [Fact]
    public void A_session_with_the_desktop_host_builds_the_overlay_at_launch_and_again_after_a_restart()
    {
        // The factory is static and shared with other tests, so the earlier value is kept and
        // restored in the finally block.
        var previous = GameSession.DesktopHostFactory;
        var folder = Directory.CreateTempSubdirectory("kestrel-host-");
        try
        {
            DesktopHost.Register();
            using var session = GameSession.Start(new SessionOptions { ProfileDirectory = folder.FullName, Host = HostKind.Desktop, Headless = true });
            var first = Assert.IsType<DesktopHost>(session.Host);
            Assert.NotNull(first.Overlay);
            // The overlay belongs to the persistent scene, which is why the scene changes during
            // the 240 steps below leave it alive.
            Assert.Same(session.Runtime.Scenes.Persistent, first.Overlay!.SceneObject.Scene);
            for (var i = 0; i < 240; i++) session.Step();
            Assert.True(first.Overlay.IsAlive);

            // A restart builds a new runtime with a new host, so the host, overlay and runtime
            // must be read from the session again. Finding a single overlay shows that the old one
            // was not carried over.
            session.Restart();
            var second = Assert.IsType<DesktopHost>(session.Host);
            Assert.NotSame(first, second);
            Assert.Same(session.Runtime, second.Overlay!.Runtime);
            Assert.Single(session.Runtime.FindAllOfType<HostOverlay>());
        }
        finally
        {
            GameSession.DesktopHostFactory = previous;
            folder.Delete(recursive: true);
        }
    }
}
