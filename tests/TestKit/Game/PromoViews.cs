using LumoAds.Core;

namespace Tintail.TestKit;

/// <summary>Promotion views built in code, for a promotion manager without the authored content.</summary>
public static class PromoViews
{
    /// <summary>A detached view template: the action on the root, a title label, a video surface, play and close buttons.</summary>
    public static SceneObject Template(string name)
    {
        var root = new SceneObject(name);
        var action = root.Add<LumoAdsAction>();
        var title = new SceneObject("Title");
        title.SetParent(root);
        action.gameTitleText = title.Add<Label>();
        var video = new SceneObject("Video");
        video.SetParent(root);
        action.adsVideoPlayer = video.Add<VideoPlayer>();
        foreach (var (button, op) in new[] { ("Play", "PlayBtn"), ("Close", "CloseBtn") })
        {
            var b = new SceneObject(button);
            b.SetParent(root);
            var c = b.Add<Button>();
            c.Target = root;
            c.Operation = op;
        }

        return root;
    }
}
