using System.Collections.Concurrent;

namespace Kestrel.Desktop.Scripting;

/// <summary>
/// Handles an added script command. <paramref name="arguments"/> is the rest of the line after the command
/// name (quotes of a single quoted text removed). Return null when done or an error text for a script error
/// (exit 2); throw <see cref="ScriptFailure"/> for a failed expectation (exit 1).
/// </summary>
public delegate string? ScriptCommandHandler(ScriptContext context, string arguments);

/// <summary>
/// Commands added from outside the runner, such as "kit" for driving the combat kit. Register before the
/// script is parsed (a module initializer in the registering assembly's Desktop-side code is the usual place).
/// </summary>
public static class ScriptCommands
{
    private static readonly ConcurrentDictionary<string, ScriptCommandHandler> Handlers = new(StringComparer.Ordinal);

    public static void Register(string name, ScriptCommandHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (string.IsNullOrWhiteSpace(name) || name.Any(char.IsWhiteSpace))
            throw new ArgumentException("a command name is one word", nameof(name));
        if (ScriptParser.Builtins.ContainsKey(name))
            throw new ArgumentException($"'{name}' is a built-in command", nameof(name));
        Handlers[name] = handler;
    }

    public static bool Unregister(string name) => Handlers.TryRemove(name, out _);

    public static bool IsExtension(string name) => Handlers.ContainsKey(name);

    internal static ScriptCommandHandler? Find(string name) => Handlers.TryGetValue(name, out var h) ? h : null;
}

/// <summary>A failed expectation inside a command: the script stops with exit code 1.</summary>
public sealed class ScriptFailure(string message) : Exception(message);
