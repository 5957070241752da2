using Tessel.Platform;

namespace Tessel;

/// <summary>Loads a scene when told to, or when its key goes down while no dialog is open.</summary>
public class GotoScene : Component
{
    public int sceneIndex;
    public bool useScreenFader;
    public bool useKeyCode;
    public Key keyCode = Key.Back;

    public virtual void LoadScene() => CUtils.LoadScene(sceneIndex, useScreenFader);

    protected override void Update()
    {
        if (SceneKeys.Pressed(useKeyCode, keyCode)) LoadScene();
    }
}

/// <summary>A button that loads a scene, on a click or on its key (the back key leads up the chain).</summary>
public class ButtonGotoScene : MyButton
{
    public int sceneIndex;
    public bool useScreenFader;
    public bool useKeyCode;
    public Key keyCode = Key.Back;

    public override void OnButtonClick()
    {
        base.OnButtonClick();
        CUtils.LoadScene(sceneIndex, useScreenFader);
    }

    protected override void Update()
    {
        if (SceneKeys.Pressed(useKeyCode, keyCode)) OnButtonClick();
    }
}

/// <summary>The key shortcuts of the scene buttons: they act only while no dialog or panel is open, which closes itself on the same key.</summary>
internal static class SceneKeys
{
    public static bool NoDialogOpen => DialogController.instance?.current == null && !CloseOnBack.AnyShown;

    public static bool Pressed(bool useKey, Key key) => useKey && Input.GetKeyDown(key) && NoDialogOpen && Input.UseKeyDown(key);
}
