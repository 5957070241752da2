/*
 * Looks up functions by name in the raylib library with `ElfSymbols.Find`, which returns the names
 * it found with their values. Names it cannot find are left out, and a cut or missing file gives
 * an empty result instead of an exception. The tests work on the library in the output folder or
 * on altered temporary copies of it.
 */
using Tessel.Desktop;

namespace Tessel.Tests.Desktop;

public class ElfSymbolsTests
{
    private static readonly string Raylib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [LinuxFact]
    public void TheWindowLibrarysInternalEventFunctionsAreFoundBesideItsExportedOnes()
    {
        var found = ElfSymbols.Find(Raylib, ["InitWindow", "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "noSuchFunction"]);
        Assert.Equal(["InitWindow", "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback"], found.Keys.Order());
        Assert.All(found.Values, v => Assert.True(v > 0));
        // Four different values show that each name got its own entry.
        Assert.Equal(4, found.Values.Distinct().Count());
    }

    [LinuxFact]
    public void OnlyTheTablesAreReadSoALibraryTooLongForOneArrayStillGivesItsFunctions()
    {
        // The library with a hole of 3 GB after it: the tables at the front still hold the
        // functions, and nothing past them is read (a sparse file takes no room on the disk).
        string path = Path.GetTempFileName();
        try
        {
            using (var file = new FileStream(path, FileMode.Create))
            {
                file.Write(File.ReadAllBytes(Raylib));
                // The `L` matters: `3 << 30` as an int would be negative. 3 GB is more than one
                // byte array can hold.
                file.SetLength(3L << 30);
            }
            var found = ElfSymbols.Find(path, ["InitWindow", "glfwSetKeyCallback"]);
            Assert.Equal(ElfSymbols.Find(Raylib, ["InitWindow", "glfwSetKeyCallback"]), found);
            // Two empty results would be equal too, so the count is needed.
            Assert.Equal(2, found.Count);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// 0 bytes is an empty file, 64 is exactly a 64-bit ELF header, and 4096 keeps the header but
    /// cuts the library short.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(64)]
    [InlineData(4096)]
    public void AFileThatIsNoWholeElfLibraryGivesNoSymbolsAndNoError(int keep)
    {
        string path = Path.GetTempFileName();
        try
        {
            var bytes = File.ReadAllBytes(Raylib);
            File.WriteAllBytes(path, bytes[..keep]);
            Assert.Empty(ElfSymbols.Find(path, ["InitWindow"]));
            Assert.Empty(ElfSymbols.Find(path + ".missing", ["InitWindow"]));
        }
        finally { File.Delete(path); }
    }
}
