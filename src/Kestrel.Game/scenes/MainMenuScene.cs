using Kestrel.Engine;

namespace Kestrel.Game.Scenes;

/// <summary>Builds the scene's objects. (Still empty.)</summary>
public static class MainMenuScene
{
    public static void Build(GameRuntime runtime, Scene scene)
    {
    }
}
