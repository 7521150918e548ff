/*
 * Walks the loaded content files and reports promotion set-up mistakes through check.Error, so one
 * bad object does not stop the rest from being checked. Check drives two separate passes per file:
 * managers are looked for on the objects the file's Visit reaches, while a view is examined only
 * as the root of a template file. CheckManager therefore tests just the root of each template it
 * names, and the labels, player and buttons inside are left to CheckView. Nothing is kept between
 * calls.
 */
using LumoAds;
using LumoAds.Core;

namespace Tintail.Game.Promo;

/// <summary>
/// What the promotion code expects of authored content: a <see cref="LumoAdsManager"/> names both view
/// templates; each view has a <see cref="LumoAdsAction"/> on its root with the title label and the video
/// player set, and buttons on the root bound to PlayBtn and CloseBtn; the full-screen view, cloned
/// without a parent, brings its own canvas.
/// </summary>
public sealed class PromoContentRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        foreach (var file in check.Files)
        {
            file.Visit(o =>
            {
                if (o.Get<LumoAdsManager>() is { } manager)
                {
                    CheckManager(check, file, manager);
                }
            });

            // A template with several roots, or with its LumoAdsAction below the root, gets no
            // view check here; if a manager names it, CheckManager reports a root without the
            // action.
            if (file.Kind == "template" && file.Roots.Count == 1 && file.Roots[0].Get<LumoAdsAction>() is { } action)
            {
                CheckView(check, file, action);
            }
        }
    }

    private static void CheckManager(ContentCheck check, ContentFile file, LumoAdsManager manager)
    {
        var at = $"{manager.Object.Path}:LumoAdsManager";
        // The flag is true only for the full-screen entry, so a small-screen template without a
        // Canvas passes. The tests are chained, giving at most one error per field.
        foreach (var (field, template, fullScreen) in new[]
                 {
                     ("fullscreenAdTemplate", manager.fullscreenAdTemplate, true),
                     ("smallscreenAdTemplate", manager.smallscreenAdTemplate, false),
                 })
        {
            if (template is null)
            {
                check.Error(file, manager, $"{at}.{field}", "no promotion view template is set");
            }
            else if (template.Get<LumoAdsAction>() is null)
            {
                check.Error(file, manager, $"{at}.{field}", $"the template \"{template.Name}\" has no LumoAdsAction on its root");
            }
            else if (fullScreen && template.Get<Canvas>() is null)
            {
                check.Error(file, manager, $"{at}.{field}", $"the full-screen template \"{template.Name}\" has no Canvas on its root (it is cloned at the top level)");
            }
        }
    }

    private static void CheckView(ContentCheck check, ContentFile file, LumoAdsAction action)
    {
        var root = action.Object;
        var at = $"{root.Path}:LumoAdsAction";
        if (action.gameTitleText is null)
        {
            check.Error(file, action, $"{at}.gameTitleText", "the title label is not set");
        }

        if (action.adsVideoPlayer is null)
        {
            check.Error(file, action, $"{at}.adsVideoPlayer", "the video player is not set");
        }

        // Using nameof keeps the expected operation names in step if the methods are renamed, but
        // authored bindings are strings and must be changed too.
        foreach (var operation in new[] { nameof(LumoAdsAction.PlayBtn), nameof(LumoAdsAction.CloseBtn) })
        {
            if (!HasButton(root, root, operation))
            {
                check.Error(file, action, at, $"no button in the view is bound to {operation} on \"{root.Name}\"");
            }
        }
    }

    /// <summary>
    /// Searches o and its descendants depth first, while root stays the view's root so that a
    /// button bound to another object does not count. For PlayBtn, both "PlayBtn" and
    /// "LumoAdsAction.PlayBtn" match, with case significant.
    /// </summary>
    private static bool HasButton(SceneObject o, SceneObject root, string operation)
    {
        foreach (var c in o.Components)
        {
            if (c is Button b && b.Target == root && (b.Operation == operation || b.Operation == nameof(LumoAdsAction) + "." + operation))
            {
                return true;
            }
        }

        foreach (var child in o.Children)
        {
            if (HasButton(child, root, operation))
            {
                return true;
            }
        }

        return false;
    }
}
