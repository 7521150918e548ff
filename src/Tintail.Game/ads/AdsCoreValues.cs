namespace Tintail.Game.Ads;

/// <summary>One world's ad switches and priorities: what <see cref="AdsCoreData"/> answers in that world.</summary>
public sealed class AdsCoreValues
{
    private readonly ISettingsStore _settings;

    public AdsCoreValues(ISettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
    }

    /// <summary>Master switch for interstitials; from remote key "IsAdsShow". Memory only.</summary>
    public bool IsAdsShow = true;

    /// <summary>Divisor of the interstitial priority draw; from remote key "AdsPriority". Memory only.</summary>
    public int AdsPriority = 10;

    /// <summary>Divisor of the rate-prompt priority draw; from remote key "RatePriority". Memory only.</summary>
    public int RatePriority = 10;

    /// <summary>Divisor of the cross-promotion priority draw: stored "LumoAdsPriority", 10 when absent.</summary>
    public int LumoAdsPriority
    {
        get => _settings.GetInt("LumoAdsPriority", 10);
        set => _settings.SetInt("LumoAdsPriority", value);
    }

    /// <summary>Time of day for reminders: stored "NotificationTime", "21:30" when absent.</summary>
    public string NotificationTime
    {
        get => _settings.GetString("NotificationTime", "21:30");
        set => _settings.SetString("NotificationTime", value);
    }
}
