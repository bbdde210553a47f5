namespace Kestrel.Engine;

/// <summary>The build list: each scene's name, build position and the code that builds it.</summary>
public sealed class SceneCatalog
{
    public sealed record Entry(int BuildIndex, string Name, Action<GameRuntime, Scene> Build);

    private readonly List<Entry> _entries = [];

    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>Adds the next scene of the build list.</summary>
    public SceneCatalog Add(string name, Action<GameRuntime, Scene> build)
    {
        if (Find(name) is not null) throw new ArgumentException($"scene {name} listed twice");
        _entries.Add(new Entry(_entries.Count, name, build));
        return this;
    }

    public Entry? Find(string name)
    {
        foreach (var e in _entries) if (e.Name == name) return e;
        return null;
    }

    public Entry? Find(int buildIndex) => buildIndex >= 0 && buildIndex < _entries.Count ? _entries[buildIndex] : null;
}
