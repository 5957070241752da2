/*
 * Builds the world selection: a top bar, a list with one card per world, and a controller object
 * that carries the scene's settings and the daily gift action. Each piece gets its upright place
 * when it is made, and those that move when the box is lying also enter a second place in the
 * shared layout. The layout follows the camera only at the end, once all the places are entered.
 * The cards must be added in world order, since their buttons take their world from their place in
 * the list.
 */
using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>Scene 2: the four worlds as cards with their progress; a card opens its levels, back goes home.</summary>
public static class WorldScene
{
    public const string Name = "Worlds";

    /// <summary>The day action of the gift box: its last day is stored under "day_action_daily_gift".</summary>
    public const string DailyGiftAction = "daily_gift";

    /// <summary>The face colour of each world's cards and level buttons, at index world - 1.</summary>
    public static readonly Color[] WorldColours =
        [Color.Hex("#009E73"), Color.Hex("#0072B2"), Color.Hex("#AA4499"), Color.Hex("#D55E00")];

    public static void Register(SceneManager scenes) => scenes.Register(new SceneDefinition(SceneIndex.WORLDS, Name, Build) { appearSeconds = SceneIndex.APPEAR_SECONDS });

    /// <summary>
    /// A number out of range gets the nearest world's colour: 0 gives the first and 9 the fourth.
    /// </summary>
    public static Color WorldColour(int world) => WorldColours[Math.Clamp(world, 1, WorldColours.Length) - 1];

    public static void Build()
    {
        var camera = SceneUi.Camera();
        var canvas = SceneUi.Canvas();
        SceneUi.Bands(canvas, camera);

        var bar = SceneUi.EdgeBar(canvas, "Top Bar", 100, top: true, GameScene.BarColour);
        SceneUi.Label(bar.transform, "Title", "Choose a world", Vector2.Zero, 40, GameScene.Ink, bold: true, width: 440);
        var back = SceneUi.BackButton(bar.transform, SceneIndex.HOME);

        // The world buttons stand for the world of their place: two other children come first.
        var list = GameObject.CreateRect("Worlds", canvas);
        var heading = SceneUi.Label(list.transform, "Heading", "Four worlds, eighty levels each", new Vector2(0, 440), 30, GameScene.MutedInk);
        var subheading = SceneUi.Label(list.transform, "Subheading", "Finish a level to open the next", new Vector2(0, 395), 26, GameScene.MutedInk);
        // Lying, the cards make a square of two rows of two.
        var layout = new OrientedLayout()
            .Lying(back, SceneUi.LyingBackPlace)
            .Lying(heading, new Vector2(0, 228))
            .Lying(subheading, new Vector2(0, 188));
        for (int world = 1; world <= LevelLibrary.WORLD_COUNT; world++)
        {
            // Upright, the cards stand at y = 250, 35, -180 and -395; the step of 215 leaves 25
            // between cards 190 high.
            var card = Card(list.transform, world, new Vector2(0, 250 - (world - 1) * 215));
            // World 3 gives column 0 and row 1, so it lies at x = -0.5 * 630 = -315 and y = 50 -
            // 240 = -190.
            int column = (world - 1) % 2, row = (world - 1) / 2;
            layout.Lying(card, new Vector2((column - 0.5f) * LyingColumnStep, LyingTopRow - row * LyingRowStep), scale: LyingCardScale);
        }

        var controller = new GameObject("World Controller") { tag = CUtils.GameControllerTag };
        var worlds = controller.AddComponent<WorldController>(c =>
        {
            c.donotDestroyOnLoad = PersistentObject.Template;
            c.sceneName = Name;
            c.music = Music.Type.MainMusic;
        });
        // Added after the WorldController, whose method it calls when the action is reached.
        controller.AddComponent<DayAction>(d =>
        {
            d.actionName = DailyGiftAction;
            d.onActionReached.Add(worlds.OnDailyGiftReached);
        });
        DialogTemplates.AddDialogLayer(canvas);
        SceneUi.MenuToast(canvas, layout);
        layout.Follow(camera);
    }

    /// <summary>
    /// At this scale a card is about 595 x 182, so the steps leave about 35 between columns and 58
    /// between rows.
    /// </summary>
    public const float LyingColumnStep = 630, LyingRowStep = 240, LyingTopRow = 50, LyingCardScale = 0.96f;

    /// <summary>
    /// The world counts from 1. It indexes the names at world - 1, so each world needs an entry
    /// there, and it is added to Key.Digit0 for the shortcut, so world 1 gets the key 1 and a tenth
    /// world would have no digit key.
    /// </summary>
    private static Image Card(Transform list, int world, Vector2 position)
    {
        var colour = WorldColour(world);
        var card = SceneUi.Box(list, "World " + world, position, new Vector2(620, 190), SceneUi.Panel, SceneUi.PanelColour, takesInput: true);
        card.gameObject.AddComponent<Button>();
        SceneUi.Box(card.transform, "Badge", new Vector2(-228, 0), new Vector2(124, 107), SceneUi.Hex, colour);
        SceneUi.Label(card.transform, "Number", world.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(-228, 0), 52, GameScene.Ink, bold: true, width: 110);
        SceneUi.Label(card.transform, "Name", Const.WORLD_NAME[world - 1], new Vector2(40, 42), 42, GameScene.Ink, bold: true, width: 380, alignment: TextAlignment.Left);
        SceneUi.Label(card.transform, "Points", SelectLevelController.PointsText(world), new Vector2(40, -4), 26, GameScene.MutedInk, width: 380, alignment: TextAlignment.Left);
        var progress = SceneUi.Label(card.transform, "Progress", "", new Vector2(190, -48), 30, GameScene.Ink, bold: true, width: 120, alignment: TextAlignment.Right);
        var fill = SceneUi.ProgressBar(card.transform, "Progress Bar", new Vector2(-20, -50), new Vector2(300, 18), colour);
        // The label and the bar are made empty above and handed over here, so they must exist
        // before this component is added.
        var button = card.gameObject.AddComponent<ButtonWorld>(b =>
        {
            b.progressText = progress;
            b.progressBar = fill;
        });
        // Relies on the Button added at the top of this method; without it the lookup gives null
        // and this line throws.
        card.GetComponent<Button>()!.onClick.Add(button.OnClick);
        // The number keys pick the worlds.
        SceneUi.KeyFor(button, Key.Digit0 + world);
        return card;
    }
}
