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

    private static int _started, _fightStarted;

    /// <summary>
    /// For runs without a window: the fight's code alone (the combat kit, which has no code compiled ahead, then the
    /// physics engine), on up to four threads, while the level is built. Unwarmed, a headless level stops for the
    /// compiler at its first shots, kills and falls: the first level of a process played at about half the speed of
    /// the next.
    /// </summary>
    public static void StartFight()
    {
        if (Interlocked.Exchange(ref _fightStarted, 1) == 1) return;
        var threads = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        for (var t = 0; t < threads; t++)
        {
            var (first, step) = (t, threads);
            new Thread(() => CompileAll([typeof(CombatKit.FpsPlayer).Assembly, typeof(Jitter2.World).Assembly], first, step))
                { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "fight warm-up" }.Start();
        }
    }

    private static void CompileAll()
    {
        // The physics engine's own first-time work, which compiling the game's methods does not reach.
        try { CombatKit.KitWorld.Rehearse(); RehearseLibrary(); }
        catch (Exception) { } // a failure here only means the first level pays for it
        CompileAll(
        [
            typeof(Engine.GameRuntime).Assembly,
            typeof(Game.GameApp).Assembly,
            typeof(CodeWarmUp).Assembly,
            typeof(CombatKit.FpsPlayer).Assembly,
        ]);
    }

    /// <summary>
    /// Library code the main menu and the first fight reach that has no code compiled ahead and that preparing the
    /// game's methods does not reach (generic instantiations and JSON metadata the runtime makes at first use), run
    /// once on values of its own: each stopped the menu's first frame or the first fight for several milliseconds.
    /// </summary>
    private static void RehearseLibrary()
    {
        _ = System.Numerics.Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f);
        var texts = new System.Collections.Concurrent.ConcurrentDictionary<int, string> { [1] = "1" };
        texts.TryGetValue(1, out _);
        _ = Game.SignIn.SignInJson.Read(Game.SignIn.SignInJson.Write([new Game.SignIn.SignInDate { dateVal = "2026-01-05", sign = true }]));
        _ = Game.Host.NativeAdJson.Parse(Game.Host.NativeAdJson.Write(new Game.Host.TeskNaviteAdData()));
        _ = new DateTime(2026, 1, 5, 10, 0, 0).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
    }

    // Every method of the assemblies in order; with several threads, each takes every step-th type from first.
    private static void CompileAll(Assembly[] order, int first = 0, int step = 1)
    {
        var k = 0;
        foreach (var assembly in order)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = [.. e.Types.OfType<Type>()]; }
            foreach (var type in types)
            {
                if (type.IsGenericTypeDefinition || type.IsInterface || k++ % step != first) continue;
                foreach (var method in type.GetMethods(Declared)) Compile(method);
                foreach (var constructor in type.GetConstructors(Declared & ~BindingFlags.Static)) Compile(constructor);
                CompileFieldCollections(type);
            }
        }
    }

    /// <summary>
    /// The library generics a type keeps over its own structs (a list of contact pairs, say): code for them exists
    /// nowhere ahead, so each method would otherwise be compiled on the frame that first calls it.
    /// </summary>
    private static void CompileFieldCollections(Type type)
    {
        foreach (var field in type.GetFields(Declared))
        {
            var t = field.FieldType;
            if (!t.IsConstructedGenericType || t.ContainsGenericParameters || !t.GenericTypeArguments.Any(a => a.IsValueType)) continue;
            if (!Seen.TryAdd(t, 0)) continue;
            foreach (var method in t.GetMethods(Declared)) Compile(method);
            foreach (var constructor in t.GetConstructors(Declared & ~BindingFlags.Static)) Compile(constructor);
        }
    }

    // Shared by the warm-up threads.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, byte> Seen = new();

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
