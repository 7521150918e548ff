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

// IDE1006 (naming style): the game's design names these members and parameters in its own mixed style, and
// content files, stored settings and the other components call them by those names (a button's Operation, a
// message sent by name, a class-wide `instance`). They keep them; new code follows .editorconfig's rules.
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's class-wide instance.", Scope = "member", Target = "~P:GameManagerSlither.instance")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's class-wide instance.", Scope = "member", Target = "~P:SnakeHead.instance")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's class-wide steering mode.", Scope = "member", Target = "~P:GameManagerSlither.joyStickType")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's class-wide ad alternations.", Scope = "member", Target = "~P:LumoMonetization.MonetizationManager.interstitialAds")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's class-wide ad alternations.", Scope = "member", Target = "~P:LumoMonetization.MonetizationManager.rewardVideoAds")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's placement identifiers, under their own names.", Scope = "type", Target = "~T:LumoConfig.PlacementIds")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's class-wide list of reminder texts.", Scope = "member", Target = "~F:Notification.NotificationManager.notifications")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's operation, called by name.", Scope = "member", Target = "~M:GameManagerSlither.setcolor(System.String)~Tintail.Engine.Rgba")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's operation, called by name.", Scope = "member", Target = "~M:GameManagerSlither.increaseSnakeSpeed")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's operation, called by name.", Scope = "member", Target = "~M:LevelScript.spawnObj(System.Int32)")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The menu's settings toggle, under the design's name.", Scope = "member", Target = "~F:MainMenu.toggle")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's operation of the circle and the spiral, and its parameters' names.", Scope = "member", Target = "~M:Tintail.Game.Movers.PlanePath.ValueInitialize(Tintail.Engine.SceneObject,System.Int32,System.Numerics.Vector3,System.Single,System.Single,System.Single,System.Boolean)")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's operation of the circle and the spiral, and its parameters' names.", Scope = "member", Target = "~M:Tintail.Game.Movers.PlanePath.Init(Tintail.Engine.SceneObject,System.Int32,System.Numerics.Vector3,System.Single,System.Single,System.Single,System.Boolean)")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's operation and its parameters' names.", Scope = "member", Target = "~M:CircularPathClass.Init(Tintail.Engine.SceneObject,System.Int32,System.Numerics.Vector3,System.Single,System.Single,System.Single,System.Boolean,System.Boolean)")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's operation and its parameters' names.", Scope = "member", Target = "~M:CircularPathClass.Init(Tintail.Engine.SceneObject,System.Int32,System.Numerics.Vector3,System.Single,System.Single,System.Single,System.Boolean,System.Boolean,System.Single)")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's operation and its parameters' names.", Scope = "member", Target = "~M:MultiPointClass.Init(Tintail.Engine.SceneObject,System.Collections.Generic.List{System.Numerics.Vector3},System.Single,System.Boolean)")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's operation and its parameters' names.", Scope = "member", Target = "~M:TwoPointClass.Init(Tintail.Engine.SceneObject,System.Numerics.Vector3,System.Numerics.Vector3,System.Single,System.Boolean,System.Boolean)")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's two ways of moving, under their names.", Scope = "member", Target = "~M:TwoPointClass.linear")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's two ways of moving, under their names.", Scope = "member", Target = "~M:TwoPointClass.ease")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's pure function, public on the component.", Scope = "member", Target = "~M:SmoothSineMovement.sinSpeed(System.Single,System.Single,System.Single,System.Single)~System.Single")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The component's authored name, used by the level files.", Scope = "type", Target = "~T:move")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's direction enumeration, an authored field's type.", Scope = "type", Target = "~T:MoveAndStop.d")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's operation, called by name.", Scope = "member", Target = "~M:LumoAds.Core.LumoAdsAction._SetAds")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's operation and its parameter's name.", Scope = "member", Target = "~M:LumoAds.LumoAdsManager.ShowFullscreenAd(System.Boolean)")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's message to a snake piece.", Scope = "member", Target = "~M:Tintail.Game.Snakes.ISnakePiece`1.resetPiece")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's message to a snake piece.", Scope = "member", Target = "~M:Tintail.Game.Snakes.ISnakePiece`1.scalePiece")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's message to every snake body, sent by name.", Scope = "member", Target = "~M:Tintail.Game.Snakes.SnakeBody.addPointsOnFoodForPlayer")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's messages to a snake head, sent by name.", Scope = "member", Target = "~M:SnakeHead.startMovement")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's messages to a snake head, sent by name.", Scope = "member", Target = "~M:SnakeHead.resetSnake")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's messages to a snake head, sent by name.", Scope = "member", Target = "~M:SecondSnakeHead.startMovement")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's messages to a snake head, sent by name.", Scope = "member", Target = "~M:SecondSnakeHead.resetSnake")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's messages to a snake head, sent by name.", Scope = "member", Target = "~M:EnemySnakeHead.startMovement")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design's messages to a snake head, sent by name.", Scope = "member", Target = "~M:EnemySnakeHead.resetSnake")]
