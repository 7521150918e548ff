using LumoAds.Core;
using LumoConfig;
using Tintail.Game.Ads;

namespace LumoAds;

public sealed partial class LumoAdsManager
{
    private readonly List<AdsDetails> _candidates = [];

    /// <summary>An entry can be shown when it has a store id (an absent one passes) and its video file exists.</summary>
    public static bool IsCandidate(AdsDetails entry) =>
        entry.android_id != "" && !string.IsNullOrEmpty(entry.video_path) && File.Exists(entry.video_path);

    /// <summary>Offers a full-screen promotion: online, the priority draw passes and a cached entry qualifies.</summary>
    public void ShowFullscreenAd(bool IsSoundOn)
    {
        var entry = PickCandidate();
        if (entry is null)
        {
            return;
        }

        if (fullscreenAdTemplate is null)
        {
            World.Log.Error($"'{Object.Name}': no full-screen promotion template is set; nothing is shown.");
            return;
        }

        var action = ActionOn(World.Clone(fullscreenAdTemplate));
        action?.SetAds(entry, IsSoundOn, LumoAdsType.FullScreen);
    }

    /// <summary>
    /// Offers a small, silent promotion under <paramref name="parent"/>: an empty slot gets a new view, a
    /// slot that already holds a view has it switched to the new pick, a slot with other children gets nothing.
    /// </summary>
    public void ShowSmallscreenAd(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var entry = PickCandidate();
        if (entry is null)
        {
            return;
        }

        LumoAdsAction? action;
        if (parent.Children.Count > 0)
        {
            action = parent.GetInChildren<LumoAdsAction>();
            if (action is null)
            {
                return;
            }
        }
        else
        {
            if (smallscreenAdTemplate is null)
            {
                World.Log.Error($"'{Object.Name}': no small promotion template is set; nothing is shown.");
                return;
            }

            action = ActionOn(World.Clone(smallscreenAdTemplate, parent: parent));
        }

        action?.SetAds(entry, false, LumoAdsType.SmallScreen);
    }

    private AdsDetails? PickCandidate()
    {
        if (!Network.IsOnline(World) || !PriorityDraw.Pass(World, AdsCoreData.In(World).LumoAdsPriority))
        {
            return null;
        }

        _candidates.Clear();
        foreach (var entry in adsDetails)
        {
            if (entry is not null && IsCandidate(entry))
            {
                _candidates.Add(entry);
            }
        }

        if (_candidates.Count == 0)
        {
            return null;
        }

        var pick = _candidates[World.Random.Range(0, _candidates.Count)];
        _candidates.Clear();
        return pick;
    }

    private LumoAdsAction? ActionOn(SceneObject view)
    {
        var action = view.Get<LumoAdsAction>();
        if (action is null)
        {
            World.Log.Error($"Promotion view '{view.Name}' has no LumoAdsAction on its root; it is removed.");
            World.Destroy(view);
        }

        return action;
    }
}
