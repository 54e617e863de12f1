namespace Rollcourse.Game;

/// <summary>
/// A short message at the bottom of the screen that fades out on unscaled time. Every toast is also logged
/// as "toast: ..."; it is a real UI object of the device overlay, in a window and headless alike.
/// </summary>
public static class Toast
{
    public const float Seconds = DeviceScreen.ToastSeconds;

    public static void Show(string message) => Device.ShowToast(message);
}
