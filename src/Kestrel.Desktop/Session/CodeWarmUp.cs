using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kestrel.Desktop.Session;

/// <summary>
/// Compiles the game's own methods on a background thread while the window opens and the start-up screen
/// waits, so the main menu, the first level and the first shots run without stopping for the JIT.
/// Compiling runs no game code: no static constructor, no side effect, nothing to undo.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>Starts compiling, in the order the game needs the code: engine and menus first, combat last.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        new Thread(CompileAll) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" }.Start();
    }

    private static int _started;

    private static void CompileAll()
    {
        Assembly[] order =
        [
            typeof(Engine.GameRuntime).Assembly,
            typeof(Game.GameApp).Assembly,
            typeof(CodeWarmUp).Assembly,
            typeof(CombatKit.FpsPlayer).Assembly,
        ];
        // The physics engine's own first-time work, which compiling the game's methods does not reach.
        try { CombatKit.KitWorld.Rehearse(); }
        catch (Exception) { } // a failure here only means the first level pays for it
        foreach (var assembly in order)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = [.. e.Types.OfType<Type>()]; }
            foreach (var type in types)
            {
                if (type.IsGenericTypeDefinition || type.IsInterface) continue;
                foreach (var method in type.GetMethods(Declared)) Compile(method);
                foreach (var constructor in type.GetConstructors(Declared & ~BindingFlags.Static)) Compile(constructor);
            }
        }
    }

    private static void Compile(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        if (method.Attributes.HasFlag(MethodAttributes.PinvokeImpl)) return;
        // A method the runtime cannot prepare ahead (rare: some interop stubs) is simply compiled on first call.
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException) { }
    }
}
