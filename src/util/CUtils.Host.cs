using Tessel.Platform;

namespace Tessel;

public static partial class CUtils
{
    private static IHostActivity? hostActivity;

    /// <summary>The host application the calls below go to; the desktop stand-in unless set.</summary>
    public static IHostActivity host
    {
        get => hostActivity ??= new DesktopHostActivity();
        set => hostActivity = value;
    }

    /// <summary>Whether the app with this package name is installed, as the host says.</summary>
    public static bool IsAppInstalled(string packageName) => host.Call<bool>("isAppInstalled", packageName);

    /// <summary>Asks the host to open this game's page in the store.</summary>
    public static void OpenStore() => host.Call("linkGooglePlay");

    /// <summary>Asks the host to open the store page of the app with this package name.</summary>
    public static void OpenStore(string id) => host.Call("OpenStore", id);

    public static void ShowToast(string message) => host.Call("showToast", message);

    /// <summary>Asks the host for the notification with this id (the host's method name is spelt as it is).</summary>
    public static void PushNotification(int id) => host.Call("pushNotificaiton", (object)id);
}
