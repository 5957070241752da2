/*
 * Checks that a draw list which copies unchanged subtrees always holds the same items as one built
 * by walking the whole tree. Board sets up the scene, and its Difference method draws a frame and
 * then compares the host's list with a full walk. The tests change one thing, call Difference, and
 * read Walked, Changed and FirstChange to learn how much the build did and what it reported. Since
 * each Difference call also draws a frame, the number and order of the calls matter. The copy
 * check is a static switch, so the constructor turns it off and Dispose restores it.
 */
using System.Numerics;
using System.Reflection;
using Tessel.Platform;

namespace Tessel.Tests.Platform;

/// <summary>
/// A build copies the subtrees in which nothing changed. Each test here turns off the debug
/// cross-check so that its own comparison with a full walk is what finds a stale copy.
/// </summary>
public sealed class DrawListCopyTests : IDisposable
{
    private readonly bool checkWas = DrawList.CheckCopies;

    public DrawListCopyTests() => DrawList.CheckCopies = false;

    public void Dispose() => DrawList.CheckCopies = checkWas;

    /// <summary>A board of three rows of twenty cells, each with a label, under a masked, grouped canvas, and a tray beside it.</summary>
    private sealed class Board
    {
        public readonly HeadlessHost host = TestScene.Create();
        public readonly Image canvas, tray;
        /// <summary>
        /// Cells and labels are added row by row, so cell c of row r has index r * 20 + c: 27 is
        /// cell 7 of row 1, and 45 is cell 5 of row 2.
        /// </summary>
        public readonly List<Image> rows = new(), cells = new();
        public readonly List<Text> labels = new();
        public readonly CanvasGroup group;
        public readonly Button button;

        public Board()
        {
            canvas = TestScene.Box("canvas", Vector3.Zero, new Vector2(10, 10));
            canvas.gameObject.AddComponent<RectMask>();
            group = canvas.gameObject.AddComponent<CanvasGroup>();
            for (int r = 0; r < 3; r++)
            {
                var row = TestScene.Box($"row{r}", new Vector3(0, r * 2 - 2, 0), new Vector2(9, 1.5f), canvas.transform);
                rows.Add(row);
                for (int c = 0; c < 20; c++)
                {
                    var cell = TestScene.Box($"cell{r}.{c}", new Vector3(c * 0.4f - 4, r * 2 - 2, 0), new Vector2(0.4f, 0.4f), row.transform, SpriteShape.Hexagon);
                    cells.Add(cell);
                    var label = GameObject.CreateRect($"label{r}.{c}", cell.transform).AddComponent<Text>();
                    label.text = $"{c}";
                    labels.Add(label);
                }
            }
            // A cell that is a button greys out when the group stops taking input.
            cells[27].gameObject.AddComponent<Button>();
            tray = TestScene.Box("tray", new Vector3(0, -5, 0), new Vector2(8, 1));
            button = tray.gameObject.AddComponent<Button>();
        }

        /// <summary>Builds the game's list and a full walk of the same tree and says where they differ, if anywhere.</summary>
        public string? Difference()
        {
            host.Draw();
            // A separate list, so that the walk leaves the counters of the host's list as the
            // frame set them, ready for the caller to check.
            var walk = new DrawList(copyUnchanged: false);
            walk.Build(host.world);
            var built = host.drawList;
            // Runs to the longer of the two lists, so that items missing or left over at the end
            // count as a difference too.
            for (int i = 0; i < Math.Max(built.Count, walk.Count); i++)
            {
                if (i >= built.Count || i >= walk.Count) return $"{built.Count} items against {walk.Count} walked";
                DrawItem a = built[i], b = walk[i];
                if (a.kind != b.kind || a.rect != b.rect || a.color != b.color || a.scale != b.scale
                    || !ReferenceEquals(a.image, b.image) || !ReferenceEquals(a.text, b.text)) return $"item {i}: {Describe(a)} against {Describe(b)}";
                if (a.text != null && a.text.text != b.text!.text) return $"item {i}";
            }
            return null;
        }

        /// <summary>
        /// The cast gives the image and the text a common type for the ?? operator. An item with
        /// neither, such as a clip, is described without a name.
        /// </summary>
        private static string Describe(DrawItem item) => $"{item.kind} {item.rect} {item.color} {((Graphic?)item.image ?? item.text)?.gameObject.name}";
    }

    [Fact]
    public void AFrameInWhichOneCellMovedWalksOnlyThePathToItAndSaysWhereItsItemsBegin()
    {
        var board = new Board();
        board.host.Draw();
        int everything = board.host.drawList.Walked;
        // The canvas, 3 rows, 60 cells, 60 labels and the tray make 125 objects, so more than 120
        // means that nearly nothing was copied.
        Assert.True(everything > 120, $"The first build walked {everything} objects.");

        Assert.Null(board.Difference());
        Assert.Equal(0, board.host.drawList.Walked);
        Assert.False(board.host.drawList.Changed);

        var cell = board.cells[45];
        cell.transform.localPosition += new Vector3(0.1f, 0, 0);
        Assert.Null(board.Difference());
        // The canvas and the row are walked on the way; the cell and its label are drawn anew.
        Assert.Equal(4, board.host.drawList.Walked);
        // The list is in drawing order, so everything before the moved cell's item is unchanged
        // and the first change must be exactly there.
        int index = board.host.drawList.Items.FindIndex(i => ReferenceEquals(i.image, cell));
        Assert.Equal(index, board.host.drawList.FirstChange);

        // Moved back and held still, the next frames copy it again.
        cell.transform.localPosition -= new Vector3(0.1f, 0, 0);
        // Moving back is itself a change, so this build still walks to the cell. Only the next one
        // can copy everything.
        Assert.Null(board.Difference());
        Assert.Null(board.Difference());
        Assert.Equal(0, board.host.drawList.Walked);
    }

    /// <summary>
    /// Each name is a test case of its own and must have a case in the switch below, whose default
    /// throws. A new property that the drawing reads needs both.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "cell moved", "cell scaled", "row moved", "row scaled", "cell coloured", "cell faded", "cell's sprite", "cell's fill",
        "cell's fill method", "label's text", "label's size", "label's alignment", "label bold", "cell's image off", "cell off",
        "row off and on", "cell destroyed", "cell to another row", "cell to the top", "cell first among its row", "group faded",
        "group not interactable", "tray pressed", "tray's button off", "tray's pressed tint", "cell resized", "cell's pivot",
        "label added", "group added to a row", "mask off", "canvas group off",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeTheDrawingReadsIsSeenByTheNextBuildWhateverWasCopiedBefore(string change)
    {
        var board = new Board();
        // The first build walks the tree and the second copies it, so the change below meets a
        // list that was itself made by copying.
        Assert.Null(board.Difference());
        Assert.Null(board.Difference());
        Image cell = board.cells[27], other = board.cells[5];
        Text label = board.labels[27];
        switch (change)
        {
            case "cell moved": cell.transform.localPosition += new Vector3(0, 0.25f, 0); break;
            case "cell scaled": cell.transform.localScale = new Vector3(2, 2, 1); break;
            case "row moved": board.rows[1].transform.localPosition += new Vector3(0.5f, 0, 0); break;
            case "row scaled": board.rows[1].transform.localScale = new Vector3(0.5f, 0.5f, 1); break;
            case "cell coloured": cell.color = new Color(1, 0, 0); break;
            case "cell faded": cell.fadeAlpha = 0.5f; break;
            case "cell's sprite": cell.sprite = new Sprite("other", SpriteShape.Circle); break;
            case "cell's fill": cell.fillAmount = 0.5f; break;
            // The amount is lowered and built first, so that the method is the only thing left for
            // the last build to notice.
            case "cell's fill method": cell.fillAmount = 0.5f; Assert.Null(board.Difference()); cell.fillMethod = FillMethod.Radial360; break;
            case "label's text": label.text = "changed"; break;
            case "label's size": label.fontSize = 12; break;
            case "label's alignment": label.alignment = TextAlignment.Left; break;
            case "label bold": label.bold = true; break;
            case "cell's image off": cell.enabled = false; break;
            case "cell off": cell.gameObject.SetActive(false); break;
            // The build in between drops the row's items. When the row returns, nothing in it has
            // been edited, yet its items must come back.
            case "row off and on":
                board.rows[1].gameObject.SetActive(false);
                Assert.Null(board.Difference());
                board.rows[1].gameObject.SetActive(true);
                break;
            case "cell destroyed": GameObject.Destroy(cell.gameObject); board.host.Step(); break;
            case "cell to another row": cell.transform.SetParent(board.rows[2].transform); break;
            case "cell to the top": cell.transform.SetParent(null); break;
            case "cell first among its row": cell.transform.SetAsFirstSibling(); break;
            case "group faded": board.group.alpha = 0.5f; break;
            case "group not interactable": board.group.interactable = false; break;
            case "tray pressed": board.host.Press(new Vector3(0, -5, 0)); break;
            case "tray's button off": board.button.interactable = false; break;
            // The press is drawn before the tint changes, so the new tint has to reach a button
            // that is already held.
            case "tray's pressed tint": board.host.Press(new Vector3(0, -5, 0)); Assert.Null(board.Difference()); board.button.pressedTint = new Color(0.5f, 0.5f, 0.5f); break;
            case "cell resized": cell.rectTransform.sizeDelta = new Vector2(1, 1); break;
            case "cell's pivot": cell.rectTransform.pivot = Vector2.Zero; break;
            case "label added": GameObject.CreateRect("new label", other.transform).AddComponent<Text>().text = "new"; break;
            case "group added to a row": board.rows[2].gameObject.AddComponent<CanvasGroup>().alpha = 0.25f; break;
            case "mask off": board.canvas.GetComponent<RectMask>()!.enabled = false; break;
            // At full alpha, disabling the group would leave the opacity as it was. At 0.5 the
            // cells must return from half to full.
            case "canvas group off": board.group.alpha = 0.5f; Assert.Null(board.Difference()); board.group.enabled = false; break;
            default: throw new ArgumentException(change);
        }
        Assert.Null(board.Difference());
        // Difference compares rectangles, colours, scales and references, not sprites, fill or
        // font settings, which live in the component an item refers to. For those, this flag is
        // what shows that the change was noticed.
        Assert.True(board.host.drawList.Changed, "The build did not say that it changed.");
        // With nothing changed since, the next build must report no change, so a change is
        // announced once and not on every frame.
        Assert.Null(board.Difference());
        Assert.False(board.host.drawList.Changed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDebugCheckNamesAnItemThatChangedWithoutTellingTheDrawingAndAGameGoesOnWithTheRightPicture(bool strict)
    {
        // Overrides the constructor's setting, since here the check itself is under test.
        DrawList.CheckCopies = true;
        var board = new Board();
        Debugger.IsStrict = strict;
        var said = new List<string>();
        var sink = Log.Sink;
        Log.Sink = said.Add;
        try
        {
            // The second draw copies the first, so there is a copied item ready to go stale.
            board.host.Draw();
            board.host.Draw();
            // Past the setter, as a change that forgot its stamp would be.
            var green = new Color(0, 1, 0);
            // The field is found by its name as a string. If it is renamed, GetField gives null
            // and this line throws, although the compiler sees nothing wrong.
            typeof(Graphic).GetField("colorValue", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(board.cells[3], green);
            if (strict)
            {
                // In strict mode the mismatch stops the draw with an exception that names the
                // object. The return still passes through the finally block.
                var error = Assert.Throws<InvalidOperationException>(() => board.host.Draw());
                Assert.Contains("'cell0.3'", error.Message);
                return;
            }
            board.host.Draw();
            // Outside strict mode the mismatch is logged as an error and the same build is put
            // right, so its item is green and counts as the first change.
            Assert.Contains(said, line => line.StartsWith("error: ") && line.Contains("'cell0.3'"));
            var list = board.host.drawList;
            int index = list.Items.FindIndex(i => ReferenceEquals(i.image, board.cells[3]));
            Assert.Equal(green, list[index].color);
            Assert.Equal(index, list.FirstChange);
            // The next build walks everything and then copies as before.
            board.host.Draw();
            // After a mismatch nothing is copied for one build. Its result equals the corrected
            // list, so it walks all the objects and still reports no change.
            Assert.True(list.Walked > 120);
            Assert.False(list.Changed);
            board.host.Draw();
            Assert.Equal(0, list.Walked);
        }
        finally
        {
            Log.Sink = sink;
            Debugger.IsStrict = true;
        }
    }
}
