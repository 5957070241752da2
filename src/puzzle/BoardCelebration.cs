using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The moment a board is finished: a wave of light runs over its cells in the order they will
/// fade, and sparks burst from the piece that completed it. The board's fade follows the light
/// <see cref="LEAD_SECONDS"/> later, so the solved picture shines before it goes. Its lights and
/// sparks are made once and reused, and a frame of it allocates nothing.
/// </summary>
public sealed class BoardCelebration : Component
{
    /// <summary>How long each cell's light takes to come up, then to go again.</summary>
    public const float LIGHT_RISE_SECONDS = 0.08f;
    public const float LIGHT_FALL_SECONDS = 0.22f;

    /// <summary>How far the light runs ahead of the fade: a cell starts fading this long after it lit up.</summary>
    public const float LEAD_SECONDS = 0.2f;

    public const float PEAK_ALPHA = 0.6f;
    public const float POP = 0.1f;

    public const int SPARKS = 28;
    public const float SPARK_MIN_SECONDS = 0.3f;
    public const float SPARK_MAX_SECONDS = 0.5f;
    public const float SPARK_GRAVITY = -1400f;

    public Sprite? lightSprite;
    public Sprite? sparkSprite;
    public Color lightColour = Color.white;
    public Vector2 cellSize = new(Tile.WIDTH, Tile.HEIGHT);
    public Color[] sparkColours = [Color.white];

    private readonly List<Image> lights = new();
    private readonly List<float> lightStarts = new();
    private int litCount;

    private Image[] sparks = [];
    private Vector2[] sparkVelocity = [];
    private float[] sparkAge = [];
    private float[] sparkLife = [];
    private float[] sparkSize = [];

    private readonly Random random = new(20_251_226);
    private float elapsed;
    private float lightsEnd;

    /// <summary>The lights or sparks are still on the board.</summary>
    public bool isCelebrating { get; private set; }

    protected override void Awake()
    {
        sparks = new Image[SPARKS];
        sparkVelocity = new Vector2[SPARKS];
        sparkAge = new float[SPARKS];
        sparkLife = new float[SPARKS];
        sparkSize = new float[SPARKS];
        for (int i = 0; i < SPARKS; i++)
        {
            sparks[i] = NewImage("Spark", sparkSprite);
            sparks[i].gameObject.SetActive(false);
        }
    }

    /// <summary>Lights <paramref name="cells"/> one after the other, a fade step apart, and bursts sparks from the cells of <paramref name="last"/>.</summary>
    public void Celebrate(List<Tile> cells, Piece? last)
    {
        ArgumentNullException.ThrowIfNull(cells);
        while (lights.Count < cells.Count)
        {
            lights.Add(NewImage("Light", lightSprite));
            lightStarts.Add(0f);
        }
        litCount = cells.Count;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            bool used = i < litCount;
            light.gameObject.SetActive(used);
            if (!used) continue;
            light.transform.localPosition = Local(cells[i].transform.position);
            light.color = lightColour.WithAlpha(0f);
            lightStarts[i] = i * TileRegion.FADE_STEP_SECONDS;
        }
        lightsEnd = (litCount - 1) * TileRegion.FADE_STEP_SECONDS + LIGHT_RISE_SECONDS + LIGHT_FALL_SECONDS;

        var from = last?.tiles;
        for (int i = 0; i < SPARKS; i++)
        {
            var spark = sparks[i];
            var origin = from is { Count: > 0 } ? Local(from[i % from.Count].transform.position) : Vector3.Zero;
            float angle = (float)(random.NextDouble() * Math.Tau);
            float speed = 320f + (float)random.NextDouble() * 300f;
            sparkVelocity[i] = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed + 180f);
            sparkAge[i] = 0f;
            sparkLife[i] = SPARK_MIN_SECONDS + (float)random.NextDouble() * (SPARK_MAX_SECONDS - SPARK_MIN_SECONDS);
            sparkSize[i] = 14f + (float)random.NextDouble() * 14f;
            spark.color = sparkColours[i % sparkColours.Length];
            spark.rectTransform.sizeDelta = new Vector2(sparkSize[i], sparkSize[i] * 0.866f);
            spark.transform.localPosition = origin;
            spark.gameObject.SetActive(true);
        }
        elapsed = 0f;
        isCelebrating = true;
    }

    /// <summary>Puts the lights and sparks away at once (a replay during the celebration).</summary>
    public void Stop()
    {
        if (!isCelebrating) return;
        isCelebrating = false;
        for (int i = 0; i < lights.Count; i++) lights[i].gameObject.SetActive(false);
        for (int i = 0; i < SPARKS; i++) sparks[i].gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!isCelebrating) return;
        float dt = Time.deltaTime;
        elapsed += dt;
        for (int i = 0; i < litCount; i++)
        {
            float light = Envelope(elapsed - lightStarts[i]);
            var image = lights[i];
            image.color = lightColour.WithAlpha(PEAK_ALPHA * light);
            float scale = 1f + POP * light;
            image.transform.localScale = new Vector3(scale, scale, 1f);
        }
        bool sparking = false;
        for (int i = 0; i < SPARKS; i++)
        {
            var spark = sparks[i];
            if (!spark.gameObject.activeSelf) continue;
            sparkAge[i] += dt;
            float t = sparkAge[i] / sparkLife[i];
            if (t >= 1f)
            {
                spark.gameObject.SetActive(false);
                continue;
            }
            sparking = true;
            sparkVelocity[i].Y += SPARK_GRAVITY * dt;
            var p = spark.transform.localPosition;
            spark.transform.localPosition = new Vector3(p.X + sparkVelocity[i].X * dt, p.Y + sparkVelocity[i].Y * dt, 0f);
            spark.color = spark.color.WithAlpha(1f - t * t);
            float shrink = 1f - 0.6f * t;
            spark.transform.localScale = new Vector3(shrink, shrink, 1f);
        }
        if (!sparking && elapsed >= lightsEnd) Stop();
    }

    /// <summary>A cell's light <paramref name="t"/> seconds after its turn: up quickly, down softly, 0 before and after.</summary>
    public static float Envelope(float t)
    {
        if (t <= 0f || t >= LIGHT_RISE_SECONDS + LIGHT_FALL_SECONDS) return 0f;
        if (t < LIGHT_RISE_SECONDS) return t / LIGHT_RISE_SECONDS;
        float down = (t - LIGHT_RISE_SECONDS) / LIGHT_FALL_SECONDS;
        return 0.5f + 0.5f * MathF.Cos(down * MathF.PI);
    }

    private Vector3 Local(Vector3 world)
    {
        var p = transform.InverseTransformPoint(world);
        return new Vector3(p.X, p.Y, 0f);
    }

    private Image NewImage(string name, Sprite? sprite)
    {
        var go = GameObject.CreateRect(name, transform);
        go.rectTransform.sizeDelta = cellSize;
        return go.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.raycastTarget = false;
        });
    }
}
