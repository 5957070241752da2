/*
 * Shows a marker object, raises its animator's flag and schedules the hiding after
 * showAnimationTime seconds. Whether the marker is already up at Start is left to an override of
 * IsNotificationAlertVisible.
 */
using Tessel.Platform;

namespace Tessel;

/// <summary>A marker that draws the eye to something new, shown for a while with its animator's flag "show".</summary>
public class NotificationAlert : CMonoBehaviour
{
    public enum Type
    {
        taskComplete = 0,
    }

    public const string ShowFlag = "show";

    public GameObject? notificationObj;
    public Animator? anim;
    public Type alertType;
    public float showAnimationTime = 5f;

    protected override void Start()
    {
        anim ??= GetComponent<Animator>();
        notificationObj?.SetActive(IsNotificationAlertVisible());
    }

    public virtual bool IsNotificationAlertVisible() => false;

    public void OnAlertNotification()
    {
        // Activated before the animator is tested, since an animator on this object counts as
        // active only once the object is.
        notificationObj?.SetActive(true);
        if (anim != null && anim.isActiveAndEnabled) anim.SetBool(ShowFlag, true);
        Invoke(OnAlertComplete, showAnimationTime);
    }

    public void OnAlertComplete() => OnHideNotification();

    public void OnHideNotification()
    {
        // Lowered before the object is hidden, for the same test would then skip an animator
        // sitting on it.
        if (anim != null && anim.isActiveAndEnabled) anim.SetBool(ShowFlag, false);
        notificationObj?.SetActive(false);
    }
}
