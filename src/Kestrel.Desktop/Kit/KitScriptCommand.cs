/*
 * Registers a script command when the module loads, with no explicit call, and passes its words,
 * the runtime and the frame stepper to KitCommands.
 */
using System.Runtime.CompilerServices;
using Kestrel.CombatKit;
using Kestrel.Desktop.Scripting;

namespace Kestrel.Desktop.Kit;

/// <summary>Hands "kit ..." script lines to the combat kit's commands.</summary>
internal static class KitScriptCommand
{
    [ModuleInitializer]
    internal static void Register() => ScriptCommands.Register(KitCommands.Name, Run);

    private static string? Run(ScriptContext context, string arguments)
    {
        // Repeated spaces yield no empty words; blank arguments give an empty array.
        var words = arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return KitCommands.Run(context.Runtime, words, context.RunFrame);
    }
}
