// The analyzer findings the game keeps on purpose, one member at a time, each with its reason. A new member
// with the same finding is reported: these cover only the names below.

using System.Diagnostics.CodeAnalysis;

// CA1822 (could be static): operations of the game's design, called on a component or object by name (from a
// button's Operation, from other components, from tests); they stay instance members as designed.
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "A public operation of the component, named by its design; a pure function called on the component.", Scope = "member", Target = "~M:SmoothSineMovement.sinSpeed(System.Single,System.Single,System.Single,System.Single)~System.Single")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "An operation of the reward-video alternation, named by its design, asked of the instance.", Scope = "member", Target = "~M:LumoMonetization.Core.RewardVideoAds.IsRewardVideoLoaded~System.Boolean")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "The iOS store hook of the promotion view, named by its design; it opens nothing on this platform.", Scope = "member", Target = "~M:LumoAds.Core.LumoAdsAction.OpenNativeAppStore(System.String)")]

// CA1708 (names that differ only by case): the menu's authored field and its button operation both keep the
// names content files use ("settingButton" is set in the menu scene, "MainMenu.SettingButton" is a button's Operation).
[assembly: SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Justification = "Both names are used by the menu scene's content: an authored field and a button operation.", Scope = "type", Target = "~T:MainMenu")]
