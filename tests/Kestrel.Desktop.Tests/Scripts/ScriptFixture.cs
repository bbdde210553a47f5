/*
 * Gives the script tests a running headless session with a small known screen on top of the game.
 * ScriptFixture starts the session, then builds a canvas that carries a ScriptProbe and a few
 * buttons, labels and covers. Scripts passed to Run reach these by name, for example
 * ScriptProbe.panel/openButton, and leave their effects in the probe's fields, where later script
 * lines or the test itself read them. A fixture keeps one session for its lifetime, so state
 * carries over between calls of Run.
 */
using System.Numerics;
using Kestrel.Desktop.Scripting;
using Kestrel.Desktop.Session;
using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Kestrel.Game.Host;

namespace Kestrel.Desktop.Tests.Scripts;

/// <summary>A small screen kept across loads, with the kinds of members and handlers scripts reach.</summary>
public sealed class ScriptProbe : Component
{
    /// <summary>
    /// Scripts find these members by their exact names in the script text, so renaming one breaks
    /// scripts without a compile error. The fixture fills the object references while it builds the
    /// screen.
    /// </summary>
    public SceneObject panel = null!;
    public SceneObject coveredButton = null!;
    public Text label = null!;
    public SceneObject[] items = [];
    public int Count;
    public float Ratio = 0.5f;
    public bool? Watched;
    public string LastText = "";
    public SceneObject? LastObject;
    /// <summary>
    /// The "s" format gives a sortable form such as 2026-03-01T09:30:00, which scripts compare as
    /// text.
    /// </summary>
    public string Now => Services.Clock.Now.ToString("s");
    public Kestrel.Engine.Services.NetworkReachability Reachability => Services.Network.Reachability;

    /// <summary>
    /// The handlers and buttons add different amounts to Count: 1 here, 10 for back, 100 for _Later
    /// and 1000 for the covered button. The total therefore tells which of them ran, as 11 does for
    /// open followed by back.
    /// </summary>
    public void _Bump() => Count++;
    public void _Add(int n) => Count += n;
    public void _Say(string text) => LastText = text;
    public void _Pick(SceneObject o) => LastObject = o;
    public void _Boom() => throw new InvalidOperationException("boom");
    public void _Quit() => Services.App.Quit();
    public void _WantPaths() => ClientIdeMessage.Find(Runtime)!.ActionAb = paths => LastText = string.Join(",", paths);
    public void _Video() => ClientIdeSystem.Control(ClientIde.Video, "coins", ok => Watched = ok);

    /// <summary>
    /// A routine rather than a plain method: the first part ends at the wait, and Count changes
    /// only once half a second of game time has passed.
    /// </summary>
    public IEnumerator<Kestrel.Engine.Routines.Wait> _Later()
    {
        yield return Kestrel.Engine.Routines.Wait.Seconds(0.5f);
        Count += 100;
    }
}

/// <summary>A scripted session on a throwaway profile with a <see cref="ScriptProbe"/> screen on top of the game.</summary>
public sealed class ScriptFixture : IDisposable
{
    public ScriptFixture()
    {
        Folder = Directory.CreateTempSubdirectory("kestrel-script-");
        Session = GameSession.Start(new SessionOptions
        {
            ProfileDirectory = Folder.FullName, Host = HostKind.Scripted, Scripted = true, Seed = 7, Headless = true,
            ClockStart = new DateTime(2026, 1, 5, 10, 0, 0),
        });
        var rt = Session.Runtime;
        Probe = rt.Build(() =>
        {
            var root = rt.CreateObject("ProbeCanvas");
            // Keeps the probe alive when a script loads another scene; otherwise its names would
            // stop resolving after the first load.
            rt.DontDestroyOnLoad(root);
            root.Rect = UiRect.Stretch();
            // The high sort order puts this canvas above the game's own, so the game's panels do
            // not cover the probe's buttons.
            root.AddComponent(new Canvas { SortOrder = 10_000 });
            var probe = root.AddComponent<ScriptProbe>();
            root.AddComponent<ClientIdeMessage>();

            var panel = Ui(rt, "panel", root, 0, 0, 400, 300);
            var open = Ui(rt, "openButton", panel, -100, 0, 120, 60);
            open.AddComponent(new Button { OnClick = probe._Bump });
            var back = Ui(rt, "backButton", panel, 100, 0, 120, 60);
            back.AddComponent(new Button { OnClick = () => probe.Count += 10, IsBack = true });
            var labelObj = Ui(rt, "title", panel, 0, -100, 300, 40);
            probe.label = labelObj.AddComponent(new Text { Value = "武器 Shop" });
            var hidden = Ui(rt, "hidden", panel, 0, 100, 50, 50);
            hidden.SetActive(false);

            // The button and the cover share the centre (300, 200), and the cover is created later
            // and is larger, 200 by 100 against 100 by 50. A click at the button's centre
            // therefore meets the cover.
            var covered = Ui(rt, "coveredButton", root, 300, 200, 100, 50);
            covered.AddComponent(new Button { OnClick = () => probe.Count += 1000 });
            var cover = Ui(rt, "cover", root, 300, 200, 200, 100);
            cover.AddComponent(new Image());

            probe.panel = panel;
            probe.coveredButton = covered;
            // Holds exactly two entries, which the tests for items[1] and the out-of-range
            // items[5] count on.
            probe.items = [open, back];
            return probe;
        });
    }

    private static SceneObject Ui(GameRuntime rt, string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = rt.CreateObject(name, parent);
        o.Rect = UiRect.Centered(x, y, w, h);
        return o;
    }

    public DirectoryInfo Folder { get; }
    public GameSession Session { get; }
    public ScriptProbe Probe { get; }

    /// <summary>Runs script text on this session; returns the exit code and everything printed.</summary>
    public (int Code, string Output) Run(string script)
    {
        var output = new StringWriter();
        var code = ScriptRunner.RunText(script, Session, null, output);
        return (code, output.ToString());
    }

    public void Dispose()
    {
        // The session ends before its folder is deleted. An IOException from the delete is
        // ignored, so a file still in use leaves a temp folder behind instead of failing the test.
        Session.Dispose();
        try { Folder.Delete(recursive: true); } catch (IOException) { }
    }
}
