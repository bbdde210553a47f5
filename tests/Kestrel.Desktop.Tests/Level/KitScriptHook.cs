using Kestrel.CombatKit;
using Kestrel.Desktop.Scripting;

namespace Kestrel.Desktop.Tests.Level;

/// <summary>
/// Level scripts drive the combat kit. When the executable's own registration of the kit commands is not in
/// this process, the tests add it for their run and take it away again, so other tests see the runner as it is.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class KitScriptHook
{
    public const string Name = "kit commands";

    public static IDisposable Use()
    {
        if (ScriptCommands.IsExtension(KitCommands.Name)) return new Noop();
        ScriptCommands.Register(KitCommands.Name, (context, arguments) =>
            KitCommands.Run(context.Runtime, arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries), context.RunFrame));
        return new Removal();
    }

    private sealed class Noop : IDisposable { public void Dispose() { } }

    private sealed class Removal : IDisposable
    {
        public void Dispose() => ScriptCommands.Unregister(KitCommands.Name);
    }
}
