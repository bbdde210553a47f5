/*
 * Runs a script against a live game session and turns the outcome into a process exit code. Text
 * is parsed in full before the first command runs; Execute then hands the commands in order to
 * Run, which switches on the name and calls a helper. Results travel as exceptions: a helper that
 * returns has held, ScriptFailure ends the script with exit code 1 and ScriptError with 2, so the
 * exception type a helper throws decides the code. The session, its frames and the output are
 * shared through one ScriptContext per run, and game time moves when a command runs frames through
 * it.
 */
using System.Globalization;
using System.Reflection;
using Kestrel.Desktop.Session;
using Kestrel.Engine;
using Kestrel.Engine.Routines;
using Kestrel.Engine.Services;
using Kestrel.Engine.Ui;
using Kestrel.Game.Host;

namespace Kestrel.Desktop.Scripting;

/// <summary>
/// Plays the real game from a script at fixed 1/60 s frames and checks expectations. Exit code 0 when every
/// command held (last line "ok: N commands"), 1 at the first failed expectation ("FAIL line N: ..."), 2 on a
/// script error ("ERROR line N: ...": unknown command, bad arguments, a target that names nothing).
/// A request to end the application is recorded, not obeyed.
/// </summary>
public static class ScriptRunner
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitScriptError = 2;

    /// <summary>
    /// Converts seconds to frame counts here; the frame step itself takes no length from this
    /// constant.
    /// </summary>
    public const int FramesPerSecond = 60;

    /// <summary>How long <c>until-scene</c> waits: 30 s of frames.</summary>
    public const int SceneWaitFrames = 30 * FramesPerSecond;

    /// <summary>Runs a script file in a new session (headless when <paramref name="window"/> is null).</summary>
    public static int Run(string scriptPath, SessionOptions options, IScriptWindow? window, TextWriter output)
    {
        // A file that cannot be read ends before a session exists, so its message has no line
        // number, unlike the parser's errors.
        string text;
        try { text = File.ReadAllText(scriptPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            output.WriteLine($"ERROR: cannot read script {scriptPath}: {e.Message}");
            return ExitScriptError;
        }
        return RunText(text, options, window, output);
    }

    /// <summary>Runs script text in a new session, disposed at the end.</summary>
    public static int RunText(string script, SessionOptions options, IScriptWindow? window, TextWriter output)
    {
        // Parsing comes before the session starts, so a bad last line is reported without
        // launching the game or running the commands above it.
        if (!TryParse(script, output, out var commands)) return ExitScriptError;
        GameSession session;
        try
        {
            // Scripted is forced on, and a missing window forces headless mode; with a window, the
            // caller's Headless setting stands.
            session = GameSession.Start(options with { Scripted = true, Headless = options.Headless || window is null });
        }
        catch (Exception e)
        {
            // The script was readable by this point, so a failed start counts against the game:
            // exit code 1, with no command line to name.
            output.WriteLine($"FAIL: the game did not start: {e.GetType().Name}: {e.Message}");
            return ExitFailed;
        }
        // The using statement disposes the session after Execute returns its code, whichever way
        // the script ended.
        using (session) return Execute(commands, session, window, output);
    }

    /// <summary>Runs script text on a session the caller owns (started with <see cref="SessionOptions.Scripted"/>).</summary>
    public static int RunText(string script, GameSession session, IScriptWindow? window, TextWriter output)
    {
        // The session is left open here because the caller owns it; its state carries over to
        // another script run on the same session.
        if (!TryParse(script, output, out var commands)) return ExitScriptError;
        return Execute(commands, session, window, output);
    }

    /// <summary>
    /// Reports the first bad line itself, so callers need nothing but the exit code. On failure
    /// commands is an empty list rather than null.
    /// </summary>
    private static bool TryParse(string script, TextWriter output, out List<ScriptCommand> commands)
    {
        try
        {
            commands = ScriptParser.Parse(script);
            return true;
        }
        catch (ScriptParseException e)
        {
            output.WriteLine($"ERROR line {e.Line}: {e.Message}");
            commands = [];
            return false;
        }
    }

    /// <summary>
    /// Runs parsed commands on a started session and maps the way they end to an exit code. Each
    /// call makes a new context, so the frame count and the set of files written by texts start
    /// empty.
    /// </summary>
    private static int Execute(List<ScriptCommand> commands, GameSession session, IScriptWindow? window, TextWriter output)
    {
        var context = new ScriptContext(session, window, output);
        // Adds a note to the script output when the game logs an exception. An echo already set on
        // the log is kept and called first. The note leaves the exit code alone; a script that
        // must fail on such a line has to check for it with expect-log.
        void Hook(GameSession s)
        {
            var previous = s.Log.Echo;
            s.Log.Echo = line =>
            {
                previous?.Invoke(line);
                // Only the first line goes out, so a logged stack trace does not flood the output.
                if (line.Level == LogLevel.Error && line.Text.StartsWith("exception in ", StringComparison.Ordinal))
                    output.WriteLine("note: the game logged " + FirstLine(line.Text));
            };
        }
        Hook(session);
        // Subscribed so that Hook runs again whenever the session raises Launched, using the log
        // the session has at that moment; the finally block takes this subscription off.
        session.Launched += Hook;
        // Remembers the command being run, since the catch blocks sit outside the loop and must
        // name its line. An empty script skips the loop and ends with "ok: 0 commands".
        var command = commands.Count > 0 ? commands[0] : null;
        try
        {
            foreach (var c in commands)
            {
                // Set before Run, so that an exception from this command is reported against it
                // and not the previous one.
                command = c;
                context.Line = c.Line;
                Run(context, c);
            }
            output.WriteLine($"ok: {commands.Count} commands");
            return ExitOk;
        }
        catch (ScriptFailure f)
        {
            output.WriteLine($"FAIL line {command!.Line}: {command.Text}: {f.Message}");
            return ExitFailed;
        }
        catch (ScriptError e)
        {
            output.WriteLine($"ERROR line {command!.Line}: {command.Text}: {e.Message}");
            return ExitScriptError;
        }
        catch (Exception e)
        {
            // Whatever is neither a failure nor a script error counts as the game breaking: exit
            // code 1, marked "crashed".
            output.WriteLine($"FAIL line {command!.Line}: {command.Text}: crashed: {e.GetType().Name}: {e.Message}");
            return ExitFailed;
        }
        finally
        {
            session.Launched -= Hook;
        }
    }

    private static string FirstLine(string text)
    {
        var n = text.IndexOf('\n');
        return n < 0 ? text : text[..n].TrimEnd('\r');
    }

    /// <summary>
    /// Carries out one command. It relies on ScriptParser having checked argument counts, number
    /// formats and ranges, so arguments are read by index. A new built-in needs both an entry in
    /// ScriptParser.Builtins and a case here: without the entry the parser rejects the name,
    /// without the case it falls to the default branch and is reported as unknown.
    /// </summary>
    private static void Run(ScriptContext cx, ScriptCommand c)
    {
        var session = cx.Session;
        // Read afresh for each command, so the command after a restart works on the new game.
        var runtime = cx.Runtime;
        switch (c.Name)
        {
            case "wait":
                // Rounds to the nearest whole frame: 0.01 s is 0.6 frames and runs 1, while 0.005
                // s is 0.3 frames and runs none. The parser's limit of 3600 s gives at most 216000
                // frames, well inside an int.
                cx.RunFrames((int)Math.Round(ScriptParser.Number(c.Arg(0), "number") * FramesPerSecond));
                break;
            case "frames":
                cx.RunFrames(ScriptParser.Integer(c.Arg(0), "integer"));
                break;
            case "until-scene":
                UntilScene(cx, c.Arg(0));
                break;
            case "load-scene":
                // Checked first so that a mistyped name is a script error. No frame is run after
                // the load request; a script uses until-scene to wait for the scene to start.
                RequireScene(runtime, c.Arg(0));
                runtime.Scenes.Load(c.Arg(0));
                break;
            case "press":
                Press(cx, c.Arg(0), c.OptionalArg(1));
                break;
            case "click":
                Click(runtime, c.Arg(0));
                break;
            case "key":
                // The tap is followed by one frame so that the game gets to process the key before
                // the next command checks the result.
                runtime.Input.Tap(ScriptParser.KeyNamed(c.Arg(0)));
                cx.RunFrame();
                break;
            case "host":
                Host(runtime, c.Arg(0), c.OptionalArg(1));
                break;
            case "expect-sent":
            case "expect-not-sent":
                ExpectSent(session, c.Arg(0), c.OptionalArg(1), c.Name == "expect-sent");
                break;
            case "clear-sent":
                ClearSent(session);
                break;
            case "set-int":
                session.Profile.WriteInt(c.Arg(0), ScriptParser.Integer(c.Arg(1), "integer"));
                break;
            case "set-string":
                session.Profile.WriteString(c.Arg(0), c.Arg(1));
                break;
            case "remove":
                session.Profile.Remove(c.Arg(0));
                break;
            case "expect-int":
                ExpectInt(session.Profile, c.Arg(0), ScriptParser.Integer(c.Arg(1), "integer"));
                break;
            case "expect-string":
                ExpectString(session.Profile, c.Arg(0), c.Arg(1));
                break;
            case "expect-absent":
                // Tests for the key itself, so a stored 0 or empty text still counts as present.
                if (session.Profile.Contains(c.Arg(0)))
                    throw new ScriptFailure($"expected absent, actual present ({StoredValue(session.Profile, c.Arg(0))})");
                break;
            case "expect-active":
            case "expect-inactive":
                ExpectActive(runtime, c.Arg(0), c.Name == "expect-active");
                break;
            case "expect-text":
                ExpectText(runtime, c.Arg(0), c.Arg(1));
                break;
            case "expect-value":
            {
                var actual = TargetResolver.Resolve(runtime, c.Arg(0));
                if (!ScriptValues.Matches(actual, c.Arg(1)))
                    throw new ScriptFailure($"expected {c.Arg(1)}, actual {ScriptValues.Format(actual)}");
                break;
            }
            case "expect-scene":
            {
                // Looks at the name alone; unlike until-scene, it does not ask whether the scene
                // has started.
                var active = runtime.Scenes.Active?.Name ?? "(none)";
                if (active != c.Arg(0)) throw new ScriptFailure($"expected scene {c.Arg(0)}, actual {active}");
                break;
            }
            case "expect-timescale":
            {
                var expected = ScriptParser.Number(c.Arg(0), "number");
                var scale = runtime.Time.Scale;
                // Compared with a tolerance because a decimal such as 0.1 has no exact binary
                // form.
                if (Math.Abs(scale - expected) > ScriptValues.FloatTolerance)
                    throw new ScriptFailure($"expected time scale {c.Arg(0)}, actual {ScriptValues.Format(scale)}");
                break;
            }
            case "expect-log":
                if (!session.Log.Contains(c.Arg(0)))
                    throw new ScriptFailure($"expected a log line containing \"{c.Arg(0)}\", last lines: {LastLines(session.Log, 5)}");
                break;
            case "expect-event":
                ExpectEvent(session.Analytics.Events, c.Arg(0));
                break;
            case "clock-set":
                FrameClockOf(session).Set(ScriptParser.Time(c.Arg(0)));
                break;
            case "clock-advance":
            {
                var clock = FrameClockOf(session);
                var to = clock.Now.AddHours(ScriptParser.Number(c.Arg(0), "number"));
                // The parser limits a single advance, but several in a row add up, so the
                // resulting year is checked too. This happens before Set, leaving the clock
                // unmoved on an error.
                if (to.Year is < Cli.CommandLine.MinYear or > Cli.CommandLine.MaxYear)
                    throw new ScriptError($"the clock would leave years {Cli.CommandLine.MinYear} to {Cli.CommandLine.MaxYear} ({to:yyyy-MM-dd})");
                clock.Set(to);
                break;
            }
            case "expect-quit":
                if (session.App.QuitRequests == 0)
                    throw new ScriptFailure("expected a request to end the application, actual none since the start or the last restart");
                break;
            case "restart":
                session.Restart();
                break;
            case "screenshot":
                Screenshot(cx, c.Arg(0));
                break;
            case "echo":
                cx.Output.WriteLine(c.OptionalArg(0) ?? "");
                break;
            case "texts":
                WriteTexts(cx, c.Arg(0));
                break;
            case "lang":
                // The result is ignored because the parser has already refused a language that
                // does not parse. One frame then runs with the new language before the next
                // command.
                Kestrel.Game.Texts.Languages.TryParse(c.Arg(0), out var language);
                Kestrel.Game.Texts.GameTexts.Use(language);
                cx.RunFrame();
                break;
            default:
                // Names that are not built in go to a registered handler. The lookup can still
                // come up empty if the handler was unregistered after parsing. An error text
                // returned by the handler ends with exit code 2, a ScriptFailure it throws with 1.
                var handler = ScriptCommands.Find(c.Name) ?? throw new ScriptError($"unknown command '{c.Name}'");
                if (handler(cx, c.OptionalArg(0) ?? "") is { } error) throw new ScriptError(error);
                break;
        }
    }

    /// <summary>
    /// Makes an unknown scene name a script error at once, where until-scene would otherwise run
    /// its full wait and blame the game.
    /// </summary>
    private static void RequireScene(GameRuntime runtime, string name)
    {
        if (runtime.Scenes.Catalog.Find(name) is null) throw new ScriptError($"no scene '{name}' in the build list");
    }

    private static void UntilScene(ScriptContext cx, string name)
    {
        RequireScene(cx.Runtime, name);
        // RunUntil tests before its first frame, so a scene that is already active and started
        // costs no frames. Started is required as well as the name, because a scene can be active
        // before it has started.
        if (cx.RunUntil(() => cx.Runtime.Scenes.Active is { Started: true } s && s.Name == name, SceneWaitFrames)) return;
        var active = cx.Runtime.Scenes.Active;
        throw new ScriptFailure($"expected scene {name} loaded and started within 30 s, actual {active?.Name ?? "(none)"}"
                                + (active is { Started: false } ? " (not started)" : ""));
    }

    /// <summary>
    /// Calls a handler by name through reflection. For a scene object the candidates are the object
    /// itself and then its components; for another owner, just that owner. The first method that
    /// accepts the argument is invoked and the search ends, so one press makes one call. No frame
    /// is run here.
    /// </summary>
    private static void Press(ScriptContext cx, string target, string? arg)
    {
        var runtime = cx.Runtime;
        var (owner, name) = TargetResolver.ResolveMethod(runtime, target);
        var receivers = new List<object>();
        if (owner is SceneObject o)
        {
            receivers.Add(o);
            receivers.AddRange(o.Components);
        }
        else receivers.Add(owner);

        // Separates two errors after the search: no method of that name and shape was found, or
        // some were found but the argument could not be converted. The last conversion problem is
        // the one reported.
        var sawName = false;
        string? problem = null;
        foreach (var receiver in receivers)
        {
            foreach (var m in Methods(receiver.GetType(), name, arg is null ? 0 : 1))
            {
                sawName = true;
                var ps = m.GetParameters();
                var args = new object?[ps.Length];
                var ok = true;
                for (var i = 0; i < ps.Length; i++)
                {
                    // The script's argument fills the first parameter and the rest take their
                    // defaults: for a method (int n, bool b = true), the argument 3 gives the call
                    // (3, true).
                    if (i == 0 && arg is not null)
                    {
                        if (!ScriptValues.TryConvert(runtime, arg, ps[0].ParameterType, out args[0], out var why))
                        {
                            problem = why ?? $"'{arg}' is not a {ps[0].ParameterType.Name}";
                            ok = false;
                            break;
                        }
                    }
                    else args[i] = ps[i].DefaultValue;
                }
                // A failed conversion is not final: another overload, or a later component, may
                // accept the same text.
                if (!ok) continue;
                var result = Invoke(runtime, receiver, m, args, target);
                // Invoking an iterator method merely creates its enumerator; without StartRoutine
                // the body of the handler would not run.
                if (result is IEnumerator<Wait> routine && receiver is Component comp) comp.StartRoutine(routine);
                return;
            }
        }
        if (!sawName)
        {
            var count = arg is null ? "no argument" : "one argument";
            throw new ScriptError($"{owner.GetType().Name} has no handler '{name}' taking {count}");
        }
        throw new ScriptError($"cannot pass '{arg}' to {name}: {problem}");
    }

    /// <summary>Methods named <paramref name="name"/> callable with <paramref name="given"/> arguments, typed overloads before text ones.</summary>
    private static List<MethodInfo> Methods(Type type, string name, int given)
    {
        // Walks up the base types with DeclaredOnly because reflection on a derived type leaves
        // out private methods of its bases. Stopping at object keeps its own methods out of reach.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var found = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length < given) continue;
                var rest = true;
                // Parameters beyond the given ones must have defaults, as the script has nothing
                // to pass for them.
                for (var i = given; i < ps.Length; i++) rest &= ps[i].HasDefaultValue;
                if (rest) found.Add(m);
            }
        }
        found.Sort((a, b) => TextLast(a, given).CompareTo(TextLast(b, given)));
        return found;
    }

    /// <summary>
    /// Sort rank, lower tried first. Without an argument it is the parameter count, so Open() goes
    /// before Open(int n = 0). With one, string and object rank 1 and other types 0: Set(int) is
    /// tried before Set(string), which accepts nearly any text and would otherwise hide the typed
    /// overload.
    /// </summary>
    private static int TextLast(MethodInfo m, int given)
    {
        if (given == 0) return m.GetParameters().Length;
        var t = m.GetParameters()[0].ParameterType;
        return t == typeof(string) || t == typeof(object) ? 1 : 0;
    }

    /// <summary>
    /// Reflection wraps an exception from the called method in TargetInvocationException; the inner
    /// one is logged and reported, as it is the one that names the real problem. It becomes a
    /// ScriptFailure, since the script's call was valid and the game's code threw.
    /// </summary>
    private static object? Invoke(GameRuntime runtime, object receiver, MethodInfo m, object?[] args, string what)
    {
        try { return m.Invoke(receiver, args); }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            runtime.Services.Log.Exception(inner, what);
            throw new ScriptFailure($"{what} threw {inner.GetType().Name}: {inner.Message}");
        }
    }

    /// <summary>
    /// Clicks as a player would, at a screen position. A target that could not be a button is a
    /// script error; a button that is hidden, disabled or covered is a failed expectation.
    /// </summary>
    private static void Click(GameRuntime runtime, string target)
    {
        var value = TargetResolver.Resolve(runtime, target);
        var obj = TargetResolver.ObjectOf(value) ?? throw new ScriptError($"'{target}' is not a scene object");
        if (obj.Rect is null) throw new ScriptError($"'{target}' has no UI rectangle");
        // The search goes up through the parents, so a label or icon inside a button can be named
        // as the target.
        var button = obj.GetComponentInParent<Button>() ?? throw new ScriptError($"'{target}' is not on a button");
        if (!obj.ActiveInHierarchy) throw new ScriptFailure($"expected a visible button, actual hidden ({WhyHidden(obj)})");
        if (!button.Interactable || !button.Enabled) throw new ScriptFailure("expected an interactable button, actual not interactable");
        var ui = runtime.Ui;
        // Layout must run before the centre is measured, or the point could come from positions
        // that are out of date.
        ui.Layout();
        var centre = ui.ScreenCenterOf(obj);
        // Checks what the pointer would reach before clicking. Without this, a panel lying over
        // the button would take the click and the script would carry on as if the button had been
        // pressed.
        var hit = ui.ButtonAt(centre);
        if (hit != button)
        {
            var cover = ui.HitTest(centre);
            throw new ScriptFailure($"expected {button.SceneObject.Path} under the pointer, actual "
                                    + (hit?.SceneObject.Path ?? cover?.Path ?? "nothing") + " covers it");
        }
        ui.ClickAt(centre);
    }

    private static void Host(GameRuntime runtime, string operation, string? text)
    {
        // Sends the game a message as its host would, by calling a public method of the receiver.
        // DeclaredOnly limits operations to those the receiver's own type declares, so inherited
        // methods such as GetType cannot be called.
        var receiver = ClientIdeMessage.Find(runtime) ?? throw new ScriptError("no host receiver (ClientIdeMessage) in the running game");
        MethodInfo? chosen = null;
        foreach (var m in receiver.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
        {
            if (m.Name != operation) continue;
            var n = m.GetParameters().Length;
            // A one-parameter method fits with or without a text, a parameterless one only
            // without. An exact match ends the search, so with Foo() and Foo(string) and no text
            // given, Foo() wins in either order; if Foo(string) stands alone, it is called with
            // the empty text.
            if (n == 1 || (n == 0 && text is null)) { chosen = m; if (n == (text is null ? 0 : 1)) break; }
        }
        if (chosen is null) throw new ScriptError($"the receiver has no operation '{operation}'" + (text is null ? "" : " taking a text"));
        var ps = chosen.GetParameters();
        var args = new object?[ps.Length];
        if (ps.Length == 1 && !ScriptValues.TryConvert(runtime, text ?? "", ps[0].ParameterType, out args[0], out var why))
            throw new ScriptError($"cannot pass '{text}' to {operation}: {why ?? "wrong type " + ps[0].ParameterType.Name}");
        Invoke(runtime, receiver, chosen, args, "host " + operation);
    }

    /// <summary>
    /// Prefers the session's own recorder and falls back to the scripted host. ClearSent picks its
    /// source in the same order; the two must agree, or clear-sent would empty a list that
    /// expect-sent does not read.
    /// </summary>
    internal static IReadOnlyList<HostCall> SentCalls(GameSession session) =>
        session.HostCalls?.Calls
        ?? (session.Host as ScriptedHost)?.Calls
        ?? throw new ScriptError("this session does not record host calls");

    private static void ClearSent(GameSession session)
    {
        if (session.HostCalls is { } r) r.Clear();
        else if (session.Host is ScriptedHost h) h.Clear();
        else throw new ScriptError("this session does not record host calls");
    }

    /// <summary>
    /// Serves both expect-sent and expect-not-sent, with wanted telling them apart. Without a text,
    /// a call of that method matches whatever its parameter; with one, the parameter must be equal.
    /// Calls count from the last clearing of the record, not from the previous command.
    /// </summary>
    private static void ExpectSent(GameSession session, string method, string? text, bool wanted)
    {
        var calls = SentCalls(session);
        var found = false;
        foreach (var call in calls)
            if (call.Method == method && (text is null || call.Parameter == text)) { found = true; break; }
        if (found == wanted) return;
        var what = text is null ? method : $"{method}(\"{text}\")";
        if (wanted) throw new ScriptFailure($"expected a call {what}, actual sent: {Describe(calls)}");
        throw new ScriptFailure($"expected no call {what}, actual it was sent");
    }

    private static string Describe(IReadOnlyList<HostCall> calls)
    {
        if (calls.Count == 0) return "nothing";
        const int shown = 12;
        // Keeps the message short by listing the latest calls: with 15 recorded, from is 3, the
        // last 12 are shown and "... " marks the cut.
        var from = Math.Max(0, calls.Count - shown);
        var parts = new List<string>();
        for (var i = from; i < calls.Count; i++)
            parts.Add(calls[i].Parameter is { } p ? $"{calls[i].Method}(\"{p}\")" : calls[i].Method);
        return (from > 0 ? "... " : "") + string.Join(", ", parts);
    }

    private static void ExpectInt(IProfile profile, string key, int expected)
    {
        // Absence is tested apart from the value, so expecting 0 does not pass on a key that was
        // never stored.
        if (!profile.Contains(key)) throw new ScriptFailure($"expected {expected}, actual absent");
        var actual = profile.ReadInt(key);
        if (actual != expected) throw new ScriptFailure($"expected {expected}, actual {actual}");
    }

    private static void ExpectString(IProfile profile, string key, string expected)
    {
        // As with integers, an absent key fails even when the expected text is empty.
        if (!profile.Contains(key)) throw new ScriptFailure($"expected \"{expected}\", actual absent");
        var actual = profile.ReadString(key);
        if (actual != expected) throw new ScriptFailure($"expected \"{expected}\", actual \"{actual}\"");
    }

    /// <summary>
    /// Reads the value both ways, since expect-absent is given no type to read it as.
    /// </summary>
    private static string StoredValue(IProfile profile, string key) =>
        $"integer {profile.ReadInt(key).ToString(CultureInfo.InvariantCulture)}, text \"{profile.ReadString(key)}\"";

    private static void ExpectActive(GameRuntime runtime, string target, bool wanted)
    {
        // A target that resolves to null is a script error and does not satisfy expect-inactive,
        // so a wrong path cannot pass as a hidden object.
        var value = TargetResolver.Resolve(runtime, target) ?? throw new ScriptError($"'{target}' is null");
        var obj = TargetResolver.ObjectOf(value) ?? throw new ScriptError($"'{target}' is a {value.GetType().Name}, not a scene object");
        var active = obj.ActiveInHierarchy;
        if (active == wanted) return;
        throw new ScriptFailure(wanted ? $"expected active, actual inactive ({WhyHidden(obj)})" : "expected inactive, actual active");
    }

    /// <summary>
    /// Explains an inactive object for failure messages. It climbs from the object and names the
    /// first one switched off: for a button that is on inside a panel that is off, it gives the
    /// panel's path. Destroyed is tested first, as it explains more than the flags do.
    /// </summary>
    private static string WhyHidden(SceneObject obj)
    {
        if (obj.IsDestroyed) return "destroyed";
        for (var o = obj; o is not null; o = o.Parent)
            if (!o.ActiveSelf) return o == obj ? "hidden itself" : $"{o.Path} is hidden";
        return "inactive";
    }

    /// <summary>
    /// Finds the text to compare in a fixed order: a target that is itself a string, then the label
    /// it names, then a label on its object, then one among the children. The comparison is exact,
    /// including case and spaces.
    /// </summary>
    private static void ExpectText(GameRuntime runtime, string target, string expected)
    {
        var value = TargetResolver.Resolve(runtime, target);
        string actual;
        if (value is string s) actual = s;
        else
        {
            var obj = TargetResolver.ObjectOf(value) ?? throw new ScriptError($"'{target}' is not a label or scene object");
            var label = value as Text ?? obj.GetComponent<Text>() ?? obj.GetComponentInChildren<Text>()
                        ?? throw new ScriptError($"'{target}' has no text label");
            actual = label.Value;
        }
        if (actual != expected) throw new ScriptFailure($"expected \"{expected}\", actual \"{actual}\"");
    }

    private static void ExpectEvent(IReadOnlyList<string> events, string suffix)
    {
        // Matches the end of an event, so a script can leave out whatever precedes it. The whole
        // list is searched, while a failure message shows just the last 10.
        foreach (var e in events) if (e.EndsWith(suffix, StringComparison.Ordinal)) return;
        throw new ScriptFailure($"expected an analytics event ending with \"{suffix}\", actual "
                                + (events.Count == 0 ? "none" : string.Join(", ", events.TakeLast(10))));
    }

    private static string LastLines(DebugLog log, int n)
    {
        var lines = log.Lines;
        if (lines.Count == 0) return "(none)";
        var parts = new List<string>();
        // Starts at zero when the log holds fewer than n lines, and cuts each entry to its first
        // line so the message stays on one line.
        for (var i = Math.Max(0, lines.Count - n); i < lines.Count; i++) parts.Add("\"" + FirstLine(lines[i].Text) + "\"");
        return string.Join(" | ", parts);
    }

    /// <summary>
    /// Clock commands need a clock the script can set; a session without one gives a script error.
    /// </summary>
    private static FrameClock FrameClockOf(GameSession session) =>
        session.Clock ?? throw new ScriptError("this session runs on the machine's clock (start it as a scripted session)");

    /// <summary>
    /// Writes the visible texts under a "# line N scene S" header; the first texts command of a run to a file
    /// starts it afresh, later ones to the same file add to it.
    /// </summary>
    private static void WriteTexts(ScriptContext cx, string file)
    {
        // The full path is the key in TextFiles, so "a.txt" and "./a.txt" count as the same file
        // and the second snapshot is added to the first.
        var path = Path.GetFullPath(file);
        var lines = new List<string> { $"# line {cx.Line} scene {cx.Runtime.Scenes.Active?.Name ?? "(none)"}" };
        foreach (var e in VisibleTexts.Collect(cx.Runtime)) lines.Add(VisibleTexts.Line(e));
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            // Add returns true the first time a path is seen in this run, which replaces a file
            // left by an earlier run; after that it returns false and the snapshot is appended.
            if (cx.TextFiles.Add(path)) File.WriteAllLines(path, lines);
            else File.AppendAllLines(path, lines);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptError($"cannot write {path}: {e.Message}");
        }
    }

    private static void Screenshot(ScriptContext cx, string file)
    {
        // Skipping with a note lets the same script run headless; the command still counts as
        // held.
        if (cx.Window is null)
        {
            cx.Output.WriteLine($"note line {cx.Line}: screenshot {file} skipped (no window)");
            return;
        }
        var path = Path.GetFullPath(file);
        if (Path.GetDirectoryName(path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        // SaveScreenshot writes the frame last presented, so one more frame is run and drawn
        // first; otherwise the picture would miss changes made by commands that run no frame, such
        // as press.
        cx.RunFrame();
        if (!cx.Window.SaveScreenshot(cx.Runtime, path))
            throw new ScriptFailure($"expected a screenshot at {path}, actual it could not be written");
    }
}
