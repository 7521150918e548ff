namespace Notification;

/// <summary>
/// The texts of local reminders and the hooks the ad manager calls. Reminders are not scheduled in this
/// game, so the hooks do nothing; the time of day would be the stored "NotificationTime".
/// </summary>
public static class NotificationManager
{
    public static readonly List<string> notifications =
    [
        "Missing you.",
        "Break time.",
        "Playing ideas for life.",
        "You've got a present! Come back and open it!",
        "New levels waiting for you.",
        "Are you up to the challenge.",
        "Fun time.",
        "Adding fun to your life.",
        "Reminds you.",
    ];

    public static void RegisterNotifications()
    {
    }

    public static void RequestNotification()
    {
    }

    public static void RequestIOSNotification()
    {
    }
}
