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

    /// <summary>
    /// Seconds a screen of the chain takes to fade in when it replaces another; it takes no input
    /// meanwhile, so the second click of a double click is not taken by the screen it led to.
    /// </summary>
    public const float APPEAR_SECONDS = 0.3f;
}
