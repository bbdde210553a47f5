using Kestrel.Engine;
using Kestrel.Game.Host;

namespace Kestrel.Game.Profile;

// The lower-case name is the one the scenes and scripts know this component by.
#pragma warning disable CS8981
/// <summary>The entry scene's loader: at its first frame it hands over to the start-up scene.</summary>
public sealed class loading : Component
{
    /// <summary>Build position of the start-up scene.</summary>
    public const int StartupBuildIndex = 1;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        Runtime.Scenes.Load(StartupBuildIndex);
        ClientIdeSystem.Control(ClientIde.Native, "102");
    }
}
#pragma warning restore CS8981
