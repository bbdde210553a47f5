namespace Kestrel.Game.Level.World;

/// <summary>
/// Bakes each environment's scenery occlusion once per process on a worker thread, from the start-up screen on,
/// so a level's load takes the baked meshes instead of spending tens of milliseconds on them. A level opened
/// before its environment is done bakes its own as it builds.
/// </summary>
public static class SceneryBake
{
    private static readonly BakedScenery?[] Done = new BakedScenery?[LevelWorld.EnvironmentCount];
    private static Task? _worker;

    /// <summary>Starts the worker; <paramref name="first"/> (the environment the player is likely to open) goes first.</summary>
    public static void Prewarm(int? first = null)
    {
        if (_worker is not null) return;
        var order = Enumerable.Range(0, LevelWorld.EnvironmentCount).OrderBy(e => e == first ? -1 : e).ToArray();
        _worker = Task.Run(() =>
        {
            var defs = LevelWorld.CreateDefinitions();
            foreach (var e in order)
            {
                var b = new SceneryBuilder(defs[e].Name, defs[e].HalfExtent);
                defs[e].Build(b);
                Volatile.Write(ref Done[e], b.BakeAhead());
            }
        });
    }

    /// <summary>Environment <paramref name="environment"/>'s baked scenery, or null while it is not ready.</summary>
    public static BakedScenery? Ready(int environment) =>
        environment >= 0 && environment < Done.Length ? Volatile.Read(ref Done[environment]) : null;
}
