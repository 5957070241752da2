namespace Tessel;

/// <summary>
/// The pages the game opens outside itself. They are settings of the build: each may be replaced
/// by the environment variable named beside it, and only http and https addresses are opened.
/// </summary>
public static class GameLinks
{
    public const string PolicyVariable = "TESSEL_POLICY_PAGE";
    public const string SecondStoreVariable = "TESSEL_SECOND_STORE_PAGE";
    public const string MakerVariable = "TESSEL_MAKER_PAGE";

    public const string DefaultPolicyPage = "https://tessel-game.github.io/privacy-policy.html";
    public const string DefaultSecondStorePage = "https://www.amazon.com/gp/mas/dl/android?p=com.tessel.hexpuzzle";
    public const string DefaultMakerPage = "https://play.google.com/store/apps/developer?id=Tessel+Games";

    public static string PolicyPage => Setting(PolicyVariable, DefaultPolicyPage);

    /// <summary>This game's page in a second vendor's app store.</summary>
    public static string SecondStorePage => Setting(SecondStoreVariable, DefaultSecondStorePage);

    /// <summary>
    /// The address a player sends a friend: this game's store page, when it is a web address;
    /// null when the setting names none (set to "none", say), so nothing unusable is handed out.
    /// </summary>
    public static string? InvitePage => Tessel.Platform.Browser.IsWebAddress(SecondStorePage, out _) ? SecondStorePage : null;

    /// <summary>The maker's page in the store, listing their other games.</summary>
    public static string MakerPage => Setting(MakerVariable, DefaultMakerPage);

    private static string Setting(string variable, string fallback)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();
    }
}
