using System.Runtime.CompilerServices;
using Kestrel.CombatKit;

namespace Kestrel.Desktop.Scripting;

/// <summary>Makes the combat kit's "kit …" commands available to every script.</summary>
internal static class KitScriptCommands
{
    [ModuleInitializer]
    internal static void Register() => ScriptCommands.Register(KitCommands.Name, Run);

    private static string? Run(ScriptContext context, string arguments)
    {
        var words = arguments.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var before = context.Frames;
        var error = KitCommands.Run(context.Runtime, words, context.RunFrame);
        // Waiting the whole budget for an enemy and finding none is the game failing the script, not a bad line.
        if (error is not null && context.Frames - before >= KitCommands.KillWaitFrames) throw new ScriptFailure(error);
        return error;
    }
}
