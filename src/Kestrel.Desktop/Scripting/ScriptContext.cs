using Kestrel.Desktop.Session;
using Kestrel.Engine;

namespace Kestrel.Desktop.Scripting;

/// <summary>What a command sees while a script runs: the session, its frames, the output.</summary>
public sealed class ScriptContext
{
    internal ScriptContext(GameSession session, IScriptWindow? window, TextWriter output)
    {
        Session = session;
        Window = window;
        Output = output;
    }

    public GameSession Session { get; }

    /// <summary>The running game (a new one after <c>restart</c>).</summary>
    public GameRuntime Runtime => Session.Runtime;

    /// <summary>The window the script runs in; null when headless.</summary>
    public IScriptWindow? Window { get; }

    public TextWriter Output { get; }

    /// <summary>Line number of the command being run.</summary>
    public int Line { get; internal set; }

    /// <summary>Files the texts command has written in this run (later snapshots add to them).</summary>
    internal HashSet<string> TextFiles { get; } = new(StringComparer.Ordinal);

    /// <summary>Frames run since the script began.</summary>
    public long Frames { get; private set; }

    /// <summary>Runs one fixed 1/60 s frame and shows it when there is a window.</summary>
    public void RunFrame()
    {
        Session.Step();
        Frames++;
        Window?.Present(Session.Runtime);
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; ; i++)
        {
            if (condition()) return true;
            if (i == maxFrames) return false;
            RunFrame();
        }
    }

    /// <summary>The value a TARGET names (throws <see cref="ScriptError"/> when it names nothing).</summary>
    public object? Resolve(string target) => TargetResolver.Resolve(Runtime, target);
}
