using System.Reflection;

namespace Tessel.Desktop;

/// <summary>The game's version as the project gives it (Directory.Build.props), carried in the executable.</summary>
internal static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
