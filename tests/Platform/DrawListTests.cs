/*
 * Checks the content of the draw list for small scenes: the order of items, their rectangles,
 * opacity, clipping and button tints. Each test builds a scene from boxes, lets the host draw and
 * reads the items back, so no pixels are compared. The positions in the list follow from the tree,
 * a parent before its children and siblings in order, and the indexes used in the asserts rely on
 * that.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Platform;

public class DrawListTests
{
    [Fact]
    public void ObjectsDrawBeforeTheirChildrenAndLaterSiblingsAboveEarlierOnes()
    {
        var host = TestScene.Create();
        var board = TestScene.Box("board", Vector3.Zero, new Vector2(4, 4));
        TestScene.Box("slot", Vector3.Zero, new Vector2(1, 1), board.transform);
        var label = GameObject.CreateRect("label", board.transform).AddComponent<Text>();
        label.text = "3/80";
        TestScene.Box("tray", new Vector3(0, -3, 0), new Vector2(4, 1));
        var hidden = TestScene.Box("hidden", Vector3.Zero, new Vector2(1, 1), board.transform);
        hidden.gameObject.SetActive(false);
        TestScene.Box("disabled", Vector3.Zero, new Vector2(1, 1), board.transform).enabled = false;

        host.Draw();
        var drawn = host.drawList.Items.Select(i => i.kind == DrawKind.Text ? "text:" + i.text!.text : i.image!.gameObject.name);
        // The inactive "hidden" and the switched-off "disabled" leave no item. The tray is a later
        // root, so it follows all of the board's children.
        Assert.Equal(new[] { "board", "slot", "text:3/80", "tray" }, drawn);
        // A rectangle starts at its lowest corner: a 4 by 1 box centred on (0, -3) begins at (-2,
        // -3.5).
        Assert.Equal(new RectF(-2, -3.5f, 4, 1), host.drawList[3].rect);
    }

    [Theory]
    // colour alpha, fade opacity, outer group, inner group, drawn opacity (0: not drawn)
    [InlineData(1f, 1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 1f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 1f, 1f, 0.25f)]
    [InlineData(1f, 0.5f, 0.5f, 0.5f, 0.125f)]
    [InlineData(0.8f, 1f, 0.5f, 0.25f, 0.1f)]
    [InlineData(1f, 1f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 1f, 1f, 0f)]
    public void TheDrawnOpacityIsColourTimesFadeTimesEveryEnclosingGroup(float colourAlpha, float fade, float outer, float inner, float expected)
    {
        var host = TestScene.Create();
        var dialog = GameObject.CreateRect("dialog");
        dialog.AddComponent<CanvasGroup>().alpha = outer;
        var panel = GameObject.CreateRect("panel", dialog.transform);
        panel.AddComponent<CanvasGroup>().alpha = inner;
        var image = TestScene.Box("image", Vector3.Zero, new Vector2(1, 1), panel.transform);
        image.color = new Color(0.2f, 0.4f, 0.6f, colourAlpha);
        image.fadeAlpha = fade;

        host.Draw();
        // A fully transparent image is left out of the list and isn't kept as an item with alpha
        // 0.
        if (expected == 0)
        {
            Assert.Equal(0, host.drawList.Count);
            return;
        }
        var item = Assert.Single(host.drawList.Items);
        // Compared to five places because the product is rounded: 0.8 * 1 * 0.5 * 0.25 need not be
        // exactly 0.1. The other channels aren't multiplied, so they must match exactly.
        Assert.Equal(expected, item.color.a, 5);
        Assert.Equal((0.2f, 0.4f, 0.6f), (item.color.r, item.color.g, item.color.b));
    }

    [Fact]
    public void AMaskWrapsItsChildrenInAClipAndAHeldButtonIsTinted()
    {
        var host = TestScene.Create();
        var viewport = TestScene.Box("viewport", Vector3.Zero, new Vector2(2, 2));
        viewport.gameObject.AddComponent<RectMask>();
        var button = TestScene.Box("button", Vector3.Zero, new Vector2(1, 1), viewport.transform);
        var control = button.gameObject.AddComponent<Button>();
        TestScene.Box("after", new Vector3(3, 0, 0), new Vector2(1, 1));

        host.Draw();
        // The viewport's own image comes before the push, so the mask clips its children and not
        // itself. The pop comes before "after", which is drawn unclipped.
        Assert.Equal(new[] { DrawKind.Image, DrawKind.ClipPush, DrawKind.Image, DrawKind.ClipPop, DrawKind.Image },
            host.drawList.Items.Select(i => i.kind));
        Assert.Equal(new RectF(-1, -1, 2, 2), host.drawList[1].rect);
        Assert.Equal(Color.white, host.drawList[2].color);

        host.Press(Vector3.Zero);
        host.Draw();
        // The button's image is white when idle, so the held colour is the tint itself.
        Assert.Equal(control.pressedTint, host.drawList[2].color);
        host.Release(Vector3.Zero);
        // Released first, so that the lower alpha comes from the button being disabled and not
        // from the press.
        control.interactable = false;
        host.Draw();
        Assert.True(host.drawList[2].color.a < 1f);
    }
}
