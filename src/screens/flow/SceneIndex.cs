namespace Tessel;

/// <summary>The scenes of the game by the number they are loaded under.</summary>
public static class SceneIndex
{
    public const int SPLASH = 0;
    public const int HOME = 1;
    public const int WORLDS = 2;
    public const int LEVELS = 3;
    public const int GAME = 4;

    /// <summary>The home scene is loaded by name from the splash.</summary>
    public const string HOME_NAME = "Home";
}
