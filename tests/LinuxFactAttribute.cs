namespace Tessel.Tests;

/// <summary>
/// A test of behaviour only Linux has (its sound stack, its /dev/full ...): reported as skipped
/// elsewhere rather than passing without having run.
/// </summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    /// <param name="needsFile">A device or file the test uses, such as "/dev/full".</param>
    public LinuxFactAttribute(string? needsFile = null)
    {
        if (!OperatingSystem.IsLinux()) Skip = "This test checks behaviour that only Linux has.";
        else if (needsFile != null && !File.Exists(needsFile)) Skip = $"This test needs {needsFile}, which this machine lacks.";
    }
}
