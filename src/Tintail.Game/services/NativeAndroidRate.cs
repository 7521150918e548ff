using Tintail.Game;

namespace NativeReview.Core;

/// <summary>
/// The rate dialog through the Java plug-in "com.rate.rateapp2.PopupManager": the game only hands it the
/// texts and colours; the plug-in draws the dialog on the UI thread and handles its buttons.
/// </summary>
public static class NativeAndroidRate
{
    public const string PluginClass = "com.rate.rateapp2.PopupManager";

    public static string Title = "Rate Us";
    public static string TitleColor = "#000000";
    public static string Message = "If you enjoy using this game, would you mind taking a moment to rate it? It won't take more than few seconds. Thank you for your support!";
    public static string MessageColor = "#000000";
    public static string PositiveBtn = "Rate Now";
    public static string PositiveBtnColor = "#000000";
    public static string NegativeBtn = "No thanks";
    public static string NegativeBtnColor = "#686868";
    public static string StarColor = "#000000";
    public static string BackgroundColor = "";

    public static void RequestReview() =>
        ShowRate([Title, TitleColor, Message, MessageColor, PositiveBtn, PositiveBtnColor, NegativeBtn, NegativeBtnColor, StarColor, BackgroundColor]);

    /// <summary>Calls the plug-in with the ten strings; any failure on the way is one error line and the game carries on.</summary>
    public static void ShowRate(string[] args)
    {
        var world = GamePlatform.Current;
        try
        {
            var bridge = world.Services.Get<JavaBridge>() ?? throw new JavaException("java.lang.UnsatisfiedLinkError: no Java bridge on this platform");
            var popup = bridge.NewObject(PluginClass);
            var activity = bridge.GetStatic(JavaBridge.PlayerClassName, "currentActivity") as JavaObject
                ?? throw new JavaException("java.lang.NullPointerException: no current activity");
            var call = new object?[args.Length];
            Array.Copy(args, call, args.Length);
            activity.Call("runOnUiThread", new JavaRunnable(() => popup.CallStatic("ShowRatePopup", call)));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            world.Log.Error(ex.Message);
        }
    }
}
