using System.Collections;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The first scene: the player confirms the privacy policy (at every launch), then the home
/// scene loads in the background behind a progress bar. Holding the back key for a second quits;
/// a short press only says so.
/// </summary>
public sealed class Splash : Component
{
    public const float WAIT_SECONDS = 2f;
    public const float QUIT_HOLD_SECONDS = 1f;
    public const string QuitHint = "Hold Esc to quit";
    public const string FailedText = "Loading failed";

    public GameObject? policyPanel;
    public GameObject? Loading;
    public Text? loadingtext;
    public Image? loadingbar;
    public string policyLink = GameLinks.PolicyPage;

    /// <summary>Says how to quit after a short press of the back key; hidden until then.</summary>
    public Text? backHint;

    /// <summary>Says why the home scene could not be loaded; hidden unless it could not.</summary>
    public Text? failureText;

    /// <summary>The panel behind the reason; it grows downwards from its top edge to hold the reason's lines.</summary>
    public RectTransform? failurePanel;

    public const float FAILURE_PADDING = 24f;
    public const float FAILURE_MAX_HEIGHT = 300f;
    public const float FAILURE_MIN_FONT_SIZE = 18f;

    public Color failureColor = Color.Hex("#E0605A");

    /// <summary>The background load of the home scene, once it has begun.</summary>
    public AsyncOperation? operation { get; private set; }

    private double backHeldSince = -1;
    private int shownPercent = -1;

    protected override void Update()
    {
        if (!Input.GetKey(Key.Back))
        {
            backHeldSince = -1;
            return;
        }
        if (backHeldSince < 0)
        {
            backHeldSince = Time.unscaledTimeAsDouble;
            backHint?.gameObject.SetActive(true);
        }
        // Even during the background load: the splash has no way back, only out.
        if (Time.unscaledTimeAsDouble - backHeldSince + 1e-6 >= QUIT_HOLD_SECONDS) Application.Quit();
    }

    /// <summary>Opens the privacy policy in the system's browser.</summary>
    public void PolicyLink() => Application.OpenURL(policyLink);

    /// <summary>The player accepts: the panel goes, the loading group shows and the load begins. A second press finds the panel gone.</summary>
    public void PolicyConfirm()
    {
        if (policyPanel != null && !policyPanel.activeSelf) return;
        if (operation != null) return;
        policyPanel?.SetActive(false);
        Loading?.SetActive(true);
        ShowProgress(0f, ready: false);
        StartCoroutine(LoadRoutine());
    }

    /// <summary>
    /// The share of the bar the wait for the advertisements fills, the load of home the rest: the
    /// wait is most of the time, and a bar that stood still through it would look stuck.
    /// </summary>
    public const float WAIT_SHARE = 0.8f;

    private IEnumerator LoadRoutine()
    {
        AdsManager.instance?.RequestAll();
        float start = Time.time;
        for (float waited = 0f; waited < WAIT_SECONDS; waited = Time.time - start)
        {
            ShowProgress(Shown(waited / WAIT_SECONDS, 0f), ready: false);
            yield return null;
        }
        yield return LoadScene(SceneIndex.HOME_NAME);
    }

    /// <summary>What the bar shows, 0 to 1, for the share of the wait gone by and the load's own progress.</summary>
    public static float Shown(float waited, float loadProgress) =>
        WAIT_SHARE * Math.Clamp(waited, 0f, 1f) + (1f - WAIT_SHARE) * Math.Clamp(loadProgress / SceneManager.ReadyProgress, 0f, 1f);

    private IEnumerator LoadScene(string sceneName)
    {
        operation = World.Current.scenes.LoadSceneAsync(sceneName);
        // Held at the ready point until the full bar has been drawn once, so the player sees it reach its end.
        operation.allowSceneActivation = false;
        bool fullBarDrawn = false;
        while (!operation.isDone)
        {
            if (operation.isFailed)
            {
                ShowFailure(operation.error!);
                yield break;
            }
            ShowProgress(Shown(1f, operation.progress), Math.Round(operation.progress, 2) >= SceneManager.ReadyProgress);
            if (operation.progress >= SceneManager.ReadyProgress)
            {
                operation.allowSceneActivation = fullBarDrawn;
                fullBarDrawn = true;
            }
            yield return null;
        }
    }

    private void ShowProgress(float shown, bool ready)
    {
        if (loadingbar != null) loadingbar.fillAmount = ready ? 1f : shown;
        // A new text only when the percentage moves, not every frame of the load.
        int percent = ready ? 100 : Math.Min(99, (int)(shown * 100f));
        if (loadingtext != null && percent != shownPercent) loadingtext.text = "Loading " + percent + "%";
        shownPercent = percent;
    }

    private void ShowFailure(string error)
    {
        if (loadingtext != null)
        {
            loadingtext.text = FailedText;
            loadingtext.color = failureColor;
        }
        if (loadingbar != null) loadingbar.color = failureColor;
        if (failureText != null)
        {
            failureText.text = error;
            failureText.gameObject.SetActive(true);
            FitFailure(error);
        }
    }

    /// <summary>
    /// Breaks the reason into lines that fit its panel and grows the panel to hold them; a reason
    /// too long even for the tallest panel is set smaller. The panel's top edge stays where it is.
    /// </summary>
    private void FitFailure(string error)
    {
        if (failureText == null || failurePanel == null) return;
        float panelTop = failurePanel.anchoredPosition.Y + failurePanel.sizeDelta.Y * 0.5f;
        for (float size = failureText.fontSize; ; size -= 2)
        {
            failureText.fontSize = size;
            failureText.text = error;
            TextWrap.Fit(failureText);
            if (DialogLayout.BlockHeight(failureText) + 2 * FAILURE_PADDING <= FAILURE_MAX_HEIGHT || size - 2 < FAILURE_MIN_FONT_SIZE) break;
        }
        float block = DialogLayout.BlockHeight(failureText);
        float height = block + 2 * FAILURE_PADDING;
        failurePanel.sizeDelta = new System.Numerics.Vector2(failurePanel.sizeDelta.X, height);
        failurePanel.anchoredPosition = new System.Numerics.Vector2(failurePanel.anchoredPosition.X, panelTop - height * 0.5f);
        failureText.rectTransform.sizeDelta = new System.Numerics.Vector2(failureText.rectTransform.sizeDelta.X, block);
        failurePanel.gameObject.SetActive(true);
    }

    /// <summary>
    /// "Loading N%": the progress to two decimals as a whole percentage; 100 once the load is
    /// ready to switch (0.9 and over).
    /// </summary>
    public static string ProgressText(float progress) => "Loading " + Percent(progress) + "%";

    private static int Percent(float progress)
    {
        double rounded = Math.Round(progress, 2);
        return rounded >= SceneManager.ReadyProgress - 1e-6 ? 100 : (int)Math.Round(rounded * 100);
    }
}
