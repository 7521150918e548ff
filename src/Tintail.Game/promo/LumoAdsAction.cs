using LumoAnalytics;

namespace LumoAds.Core;

/// <summary>
/// The root of a promotion view: shows the promoted game's title and loops its video; the play button
/// opens the game's store page, the close button removes the view.
/// </summary>
public sealed class LumoAdsAction : Component
{
    /// <summary>The store page address; the promoted game's package identifier follows it.</summary>
    public const string StorePagePrefix = "market://details?id=";

    public Label? gameTitleText;

    public VideoPlayer? adsVideoPlayer;

    public AdsDetails? adsDetails;

    public bool IsSoundOn;

    public LumoAdsType AdsType;

    public void SetAds(AdsDetails adsDet, bool isSoundOn, LumoAdsType adsType)
    {
        adsDetails = adsDet;
        IsSoundOn = isSoundOn;
        AdsType = adsType;
        _SetAds();
    }

    /// <summary>Points the video at the cached file, looping, with sound at 0.8 or silent, shows the title and plays.</summary>
    public void _SetAds()
    {
        if (adsDetails is null)
        {
            return;
        }

        if (adsVideoPlayer is not null)
        {
            // A reused view restarts its video even when the same promotion is picked again.
            adsVideoPlayer.Stop();
            adsVideoPlayer.Source = VideoSource.Url;
            adsVideoPlayer.Url = adsDetails.video_path ?? "";
            adsVideoPlayer.IsLooping = true;
            if (IsSoundOn)
            {
                adsVideoPlayer.AudioOutputMode = VideoAudioOutputMode.Direct;
                adsVideoPlayer.SetDirectAudioVolume(0, 0.8f);
            }
            else
            {
                adsVideoPlayer.AudioOutputMode = VideoAudioOutputMode.None;
            }

            adsVideoPlayer.Title = adsDetails.game_title ?? "";
        }
        else
        {
            World.Log.Error($"Promotion view '{Object.Name}' has no video player set.");
        }

        if (gameTitleText is not null)
        {
            gameTitleText.Text = adsDetails.game_title ?? "";
        }

        adsVideoPlayer?.Play();
    }

    /// <summary>Sends the click event, opens the promoted game's store page and removes the view.</summary>
    public void PlayBtn()
    {
        AnalyticsManager.LumoAdsClickEvent(World, AdsType);
        var id = adsDetails?.android_id;
        if (!AdsData.IsPackageIdentifier(id))
        {
            // The id comes from the server: only a well-formed package identifier goes to the URL opener.
            World.Log.Warn($"Promotion \"{adsDetails?.game_title}\": \"{id}\" is not a package identifier; no store page is opened.");
        }
        else if (World.Services.Get<IUrlOpener>() is { } opener)
        {
            opener.Open(StorePagePrefix + id);
        }
        else
        {
            World.Log.Info($"This host cannot open URLs; the store page {StorePagePrefix}{id} is not shown.");
        }

        CloseBtn();
    }

    /// <summary>Removes the view (at the end of the frame).</summary>
    public void CloseBtn() => World.Destroy(Object);

    /// <summary>The iOS store hook: store links open only on Android, so this opens nothing.</summary>
    public void OpenNativeAppStore(string iosID)
    {
    }
}
