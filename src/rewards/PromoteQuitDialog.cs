using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The quit confirmation with a promotion: the app's feature picture and message, and a button
/// to its store page. Yes quits. Should the promotion be gone by the time it opens, the plain
/// quit dialog takes its place.
/// </summary>
public sealed class PromoteQuitDialog : YesNoDialog
{
    /// <summary>Room the message box leaves around its text.</summary>
    public const float MessagePadding = 30f;

    public Image? feature;
    public Text? promoteMessage;
    public GameObject? installBtn;
    public Promote? promote;

    /// <summary>The largest rectangle the picture is fitted into, keeping its shape.</summary>
    public Vector2 featureBox = new(520, 260);

    /// <summary>Widest the message box grows.</summary>
    public float maxMessageWidth = 560f;

    private Picture? shown;

    protected override void Start()
    {
        base.Start();
        onYesClick = Quit;
        promote = PromoteController.instance?.GetPromote(PromoteType.QuitGame);
        if (promote == null)
        {
            ShowPlainQuitDialog();
            return;
        }
        CUtils.LoadPicture(this, promote.featureUrl, LoadPictureComplete, promote.featureWidth, promote.featureHeight, useCached: true);
        if (string.IsNullOrEmpty(promote.message))
        {
            HideText();
            return;
        }
        if (promoteMessage != null)
        {
            promoteMessage.text = promote.message;
            var box = promoteMessage.transform.parent?.gameObject.rectTransform;
            if (box != null)
            {
                float width = Math.Min(promoteMessage.preferredWidth + MessagePadding, maxMessageWidth);
                if (promoteMessage.preferredWidth + MessagePadding > maxMessageWidth)
                {
                    promoteMessage.rectTransform.sizeDelta = new Vector2(maxMessageWidth - MessagePadding, promoteMessage.rectTransform.sizeDelta.Y);
                    TextWrap.Fit(promoteMessage);
                }
                box.sizeDelta = new Vector2(width, box.sizeDelta.Y);
            }
        }
        if (promote.rewardType == RewardType.RemoveAds && CUtils.IsAdsRemoved()) HideText();
    }

    protected override void OnDestroy()
    {
        if (feature != null && shown != null && ReferenceEquals(feature.sprite?.picture, shown)) feature.sprite = null;
        shown?.Release();
        shown = null;
        base.OnDestroy();
    }

    /// <summary>Hides the message box and puts the install button where the message was.</summary>
    public void HideText()
    {
        if (promoteMessage == null) return;
        promoteMessage.transform.parent?.gameObject.SetActive(false);
        if (installBtn != null) installBtn.transform.position = promoteMessage.transform.position + new Vector3(0, 0.1f, 0);
    }

    public void OnFeatureClick()
    {
        if (promote != null) CUtils.OpenStore(promote.package);
    }

    public void LoadPictureComplete(Picture picture)
    {
        if (feature == null || promote == null || isClosed)
        {
            picture.Release();
            return;
        }
        var sprite = CUtils.CreateSprite(picture, promote.featureWidth, promote.featureHeight);
        var size = new Vector2(sprite.pictureRect.width, sprite.pictureRect.height);
        float fit = Math.Min(featureBox.X / size.X, featureBox.Y / size.Y);
        feature.rectTransform.sizeDelta = size * fit;
        feature.sprite = sprite;
        feature.color = Color.white;
        shown?.Release();
        shown = picture;
    }

    public void Quit() => Application.Quit();

    private void ShowPlainQuitDialog()
    {
        var controller = DialogController.instance;
        Close();
        controller?.ShowDialog(DialogType.QuitGame, DialogShow.STACK);
    }
}
