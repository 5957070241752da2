using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

/// <summary>A test class that plays the game scene headless on a fresh preference store.</summary>
public abstract class GameSceneTestBase : PrefsTestBase
{
    private protected readonly GameSceneHost scene = new();

    protected override void CleanUp() => scene.Dispose();
}
