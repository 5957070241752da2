namespace Tessel.Tests;

/// <summary>
/// A test of behaviour only Linux has (its sound stack, for one): reported as skipped elsewhere
/// rather than passing without having run.
/// </summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "This test checks behaviour that only Linux has.";
    }
}
