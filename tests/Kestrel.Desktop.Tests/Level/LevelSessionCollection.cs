namespace Kestrel.Desktop.Tests.Level;

/// <summary>
/// Whole level sessions run on their own, after the parallel tests: some runner tests take the "kit" command
/// away for a moment, and a level script parsed at that moment would fail for no fault of the level.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LevelSessionCollection
{
    public const string Name = "level sessions";
}
