namespace NativeReview.Core;

/// <summary>
/// The rate dialog through the Java plug-in "com.rate.rateapp2.PopupManager": the game only hands it the
/// texts and colours; the plug-in draws the dialog on the UI thread and handles its buttons. The texts
/// and colours are the same for every world, so they are constants.
/// </summary>
public static class NativeAndroidRate
{
    public const string PluginClass = "com.rate.rateapp2.PopupManager";

    public const string Title = "Rate Us";
    public const string TitleColor = "#000000";
    public const string Message = "If you enjoy using this game, would you mind taking a moment to rate it? It won't take more than few seconds. Thank you for your support!";
    public const string MessageColor = "#000000";
    public const string PositiveBtn = "Rate Now";
    public const string PositiveBtnColor = "#000000";
    public const string NegativeBtn = "No thanks";
    public const string NegativeBtnColor = "#686868";
    public const string StarColor = "#000000";
    public const string BackgroundColor = "";

    /// <summary>Packs the ten strings and shows the dialog through the running world's Java bridge.</summary>
    public static void RequestReview() => RequestReview(World.RequireRunning("NativeAndroidRate.RequestReview"));

    public static void RequestReview(World world) =>
        ShowRate(world, [Title, TitleColor, Message, MessageColor, PositiveBtn, PositiveBtnColor, NegativeBtn, NegativeBtnColor, StarColor, BackgroundColor]);

    /// <summary>Calls the plug-in with the ten strings; any failure on the way is one error line and the game carries on.</summary>
    public static void ShowRate(string[] args) => ShowRate(World.RequireRunning("NativeAndroidRate.ShowRate"), args);

    /// <summary><see cref="ShowRate(string[])"/> through <paramref name="world"/>'s Java bridge, logging to its log.</summary>
    public static void ShowRate(World world, string[] args)
    {
        ArgumentNullException.ThrowIfNull(world);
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
