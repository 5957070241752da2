using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>The look of the menu scenes' dialogs and panels: the dimming colour and a panel that grows into place when shown.</summary>
public static class MenuDialogs
{
    public static readonly Color Overlay = new(0.03f, 0.04f, 0.07f, 0.72f);
    public static readonly Color PanelColour = Color.Hex("#2A3247");

    public static GameObject Panel(Transform? parent, string name, Vector2 size, out Text title)
    {
        var go = GameObject.CreateRect(name, parent);
        go.rectTransform.sizeDelta = size;
        go.AddComponent<Image>(i =>
        {
            i.sprite = SceneUi.Panel;
            i.color = PanelColour;
        });
        go.AddComponent<Animator>(a => a.controller = ShowAnimation());
        title = SceneUi.Label(go.transform, "Title", "", new Vector2(0, size.Y * 0.5f - 70), 44, GameScene.Ink, bold: true, width: size.X - 40);
        return go;
    }

    /// <summary>From "Idle", the show trigger grows the panel from 80 % into place.</summary>
    private static AnimatorController ShowAnimation()
    {
        var animation = new AnimatorController("menu dialog").AddTrigger(Dialog.ShowTrigger);
        animation.AddState(Dialog.IdleState).To("Open", trigger: Dialog.ShowTrigger);
        animation.AddState("Open", new AnimationClip("open").Scale("", Ease.SineOut, (0f, 0.8f), (0.2f, 1f)));
        return animation;
    }
}
