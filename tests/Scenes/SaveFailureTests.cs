using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

/// <summary>
/// A data folder the game cannot write: the saves fail, the player is told once on screen where
/// and what to do, and the quit dialog does not claim the progress is saved. The store's
/// temporary file name is taken by a folder, which stops the save for root too.
/// </summary>
[Collection(PrefsCollection.Name)]
public sealed class SaveFailureTests : PrefsTestBase
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessel-unwritable-").FullName;
    private MenuSceneHost? menu;

    protected override void CleanUp()
    {
        menu?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private string StorePath => Path.Combine(folder, PreferenceStore.DefaultFileName);

    private void Block() => Directory.CreateDirectory(StorePath + ".tmp");

    [Fact]
    public void TheStoreTellsWhetherItsLastSaveReachedTheDisk()
    {
        var store = PreferenceStore.Open(StorePath);
        Assert.False(store.LastSaveFailed);
        Assert.Equal(folder, store.Folder);
        store.SetInt("hint", 3);
        Block();
        Assert.Throws<IOException>(store.Save);
        Assert.True(store.LastSaveFailed);
        Assert.False(File.Exists(StorePath));

        Directory.Delete(StorePath + ".tmp");
        store.Save();
        Assert.False(store.LastSaveFailed);
        Assert.Equal(3, PreferenceStore.Open(StorePath).GetInt("hint"));
        Assert.False(new PreferenceStore().LastSaveFailed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFolderThatCannotBeWrittenIsToldOnceAndTheQuitDialogDoesNotClaimASave(bool blocked)
    {
        if (blocked) Block();
        PlayerPrefs.Store = PreferenceStore.Open(StorePath);
        menu = new MenuSceneHost();
        menu.Open(SceneIndex.HOME);
        menu.host.Step(3);

        Assert.Equal(blocked, CPlayerPrefs.LastSaveFailed);
        var toast = Toast.instance!;
        Assert.Equal(blocked, toast.isShowing);
        if (blocked)
        {
            string shown = menu.TextOf("Message").Replace("\n", " ");
            Assert.Contains("Your progress cannot be saved", shown);
            Assert.Contains(folder, shown);
            Assert.Contains("--data-dir", shown);
            Assert.True(menu.Find("Background").activeSelf);
        }

        menu.PressBack();
        menu.host.StepSeconds(0.5f);
        var quit = menu.Find("Quit Dialog");
        string line = quit.GetComponent<Dialog>()!.message!.GetComponent<Text>()!.text.Replace("\n", " ");
        if (blocked)
        {
            Assert.DoesNotContain("is saved", line);
            Assert.Equal("Your progress could not be saved: the game cannot write to " + folder + ".", line);
        }
        else
        {
            Assert.Equal("Your progress is saved.", line);
        }

        // Every later save fails too; the notice is not shown again.
        menu.host.StepSeconds(SaveFailureNotice.SECONDS + Toast.HideSeconds + 1f);
        Assert.False(Toast.instance!.isShowing);
        menu.Open(SceneIndex.WORLDS);
        menu.host.Step(3);
        Assert.Equal(blocked, CPlayerPrefs.LastSaveFailed);
        Assert.False(Toast.instance!.isShowing);
        Assert.Empty(Toast.instance!.queue);
    }
}
