/*
 * Checks how web addresses reach the browser and how the desktop host answers calls made by method
 * name. The constructor swaps the static browser launcher and log sink for ones that fill two
 * lists, so no program is started and a test can inspect the start request and the log lines;
 * Dispose puts the old ones back. Store calls on the host end at the same launcher as direct
 * calls. The list of installed apps comes from an argument, an environment variable or a file.
 */
using System.Diagnostics;
using Tessel.Platform;

namespace Tessel.Tests.Platform;

public class HostActivityTests : IDisposable
{
    private readonly List<ProcessStartInfo> started = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the old sink are saved
    /// before the swap.
    /// </summary>
    private readonly Func<ProcessStartInfo, bool> oldLauncher = Browser.Launcher;
    private readonly Action<string> oldSink = Log.Sink;
    private readonly List<string> lines = new();

    public HostActivityTests()
    {
        // Returning true reports a successful start, which OpenURL hands back as its own result.
        Browser.Launcher = s => { started.Add(s); return true; };
        Log.Sink = lines.Add;
    }

    public void Dispose()
    {
        Browser.Launcher = oldLauncher;
        Log.Sink = oldSink;
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/a?b=c&d=e", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("example.org", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyWebAddressesAreOpenedAndAlwaysAsOneArgument(string? address, bool opened)
    {
        Assert.Equal(opened, Application.OpenURL(address!));
        if (!opened)
        {
            Assert.Empty(started);
            Assert.Single(lines, l => l.Contains("Only http and https"));
            return;
        }
        var start = Assert.Single(started);
        // With no shell and the address in ArgumentList, the & in the second case reaches the
        // program as part of one argument instead of being read as shell syntax.
        Assert.False(start.UseShellExecute);
        Assert.Equal("", start.Arguments);
        Assert.Equal(new Uri(address!).AbsoluteUri, start.ArgumentList[^1]);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", start.FileName);
            Assert.Single(start.ArgumentList);
        }
    }

    [Fact]
    public void AMissingBrowserIsLoggedNotThrown()
    {
        // Replaces the launcher set by the constructor with one that fails as a process start does
        // when the program is absent; Open has to turn that into false and a log line.
        Browser.Launcher = _ => throw new System.ComponentModel.Win32Exception("No such file or directory");
        Assert.False(Browser.Open("https://example.org/"));
        Assert.Single(lines, l => l.Contains("No browser could be started") && l.Contains("open it yourself"));
    }

    [Theory]
    [InlineData("com.maker.puzzle", "https://play.google.com/store/apps/details?id=com.maker.puzzle")]
    [InlineData("a b&c=d#e", "https://play.google.com/store/apps/details?id=a%20b%26c%3Dd%23e")]
    [InlineData("x\"; rm -rf ~", "https://play.google.com/store/apps/details?id=x%22%3B%20rm%20-rf%20~")]
    public void AStorePageIsAWebAddressWithThePackageNameEscaped(string package, string expected)
    {
        var host = new DesktopHostActivity(Array.Empty<string>());
        host.Call("OpenStore", package);
        var start = Assert.Single(started);
        // Escaping keeps the whole name inside the id value: in the second case an unescaped &
        // would start another parameter and # a fragment, so they must arrive as %26 and %23.
        Assert.Equal(expected, start.ArgumentList[^1]);
    }

    [Fact]
    public void TheDesktopHostAnswersTheGamesCallsByName()
    {
        // The text splits at its commas into four pieces, of which one is blank and one empty;
        // both are dropped and the outer space of the first name is trimmed. The names are sorted
        // before comparing, so the test does not depend on their stored order.
        var host = new DesktopHostActivity(DesktopHostActivity.ParseAppList(" com.a.one, ,com.b.two,"), appId: "com.tessel.test");
        Assert.Equal(new[] { "com.a.one", "com.b.two" }, host.InstalledApps.Order());
        Assert.True(host.Call<bool>("isAppInstalled", "com.b.two"));
        // A listed name begins with com.b, but only a whole name counts as installed.
        Assert.False(host.Call<bool>("isAppInstalled", "com.b"));

        host.Call("linkGooglePlay");
        Assert.Equal("https://play.google.com/store/apps/details?id=com.tessel.test", Assert.Single(started).ArgumentList[^1]);
        host.Call("showToast", "Saved");
        host.Call("pushNotificaiton", (object)7);
        Assert.Equal(new[] { "Toast: Saved", "Notification 7" }, lines);

        // An unknown name, or a known one asked for the wrong return type, counts as a missing
        // method. Once the method is found, a wrong type or number of arguments is an argument
        // error.
        Assert.Throws<MissingMethodException>(() => host.Call("deleteEverything"));
        Assert.Throws<MissingMethodException>(() => host.Call<int>("isAppInstalled", "com.a.one"));
        Assert.Throws<ArgumentException>(() => host.Call("OpenStore", 42));
        Assert.Throws<ArgumentException>(() => host.Call("pushNotificaiton", "7"));
        Assert.Throws<ArgumentException>(() => host.Call<bool>("isAppInstalled"));
    }

    [Fact]
    public void InstalledAppsComeFromTheEnvironmentSetting()
    {
        // The variable belongs to the whole process, so its earlier value, or null if it was
        // unset, is restored even when an assertion fails.
        var old = Environment.GetEnvironmentVariable(DesktopHostActivity.InstalledAppsVariable);
        try
        {
            Environment.SetEnvironmentVariable(DesktopHostActivity.InstalledAppsVariable, "com.promoted.app");
            Assert.True(new DesktopHostActivity().Call<bool>("isAppInstalled", "com.promoted.app"));
            // Setting null removes the variable, which must give an empty list and not an error.
            Environment.SetEnvironmentVariable(DesktopHostActivity.InstalledAppsVariable, null);
            Assert.Empty(new DesktopHostActivity().InstalledApps);
        }
        finally { Environment.SetEnvironmentVariable(DesktopHostActivity.InstalledAppsVariable, old); }
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("link to /dev/urandom")]
    [InlineData("huge sparse file")]
    public async Task AnInstalledAppsFileThatCannotBeReadListsNoAppAtOnceAndIsToldOnce(string kind)
    {
        string folder = Directory.CreateTempSubdirectory("tessel-installed-").FullName;
        try
        {
            string file = OutsideFileTests.Make(folder, kind);
            var host = new DesktopHostActivity(["com.listed.app"]) { installedAppsFile = file };

            // The calls run on another thread so that a read that blocks, as on a pipe nobody
            // writes to, fails the test after five seconds instead of hanging it. The third call
            // repeats the first to show that the warning is not written again, and the second that
            // listed apps still answer.
            var answers = await Task.Run(() => (host.Call<bool>("isAppInstalled", "com.a"), host.Call<bool>("isAppInstalled", "com.listed.app"), host.Call<bool>("isAppInstalled", "com.a")))
                .WaitAsync(TimeSpan.FromSeconds(5));

            Assert.Equal((false, true, false), answers);
            var warning = Assert.Single(lines);
            Assert.StartsWith("warning: The installed-apps file " + file + " could not be read (", warning);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
