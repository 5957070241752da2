using System.Runtime;
using System.Runtime.CompilerServices;

namespace Tessel.Desktop;

/// <summary>
/// Records which methods the start compiles and, on the next start, compiles them on spare
/// cores while the window opens, so the first frame does not wait for the compiler. The
/// record lives in the start cache; when that cannot be written the game simply starts
/// without it. Compiled ahead (NativeAOT) there is no compiler to profile, so it does nothing.
/// </summary>
internal static class JitProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start(string? folder)
    {
        if (folder == null || !RuntimeFeature.IsDynamicCodeCompiled) return;
        try
        {
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException) { }
    }
}
