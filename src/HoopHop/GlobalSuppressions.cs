using System.Diagnostics.CodeAnalysis;

// The names and shapes below are the game's own design, kept exactly as its scene and its saves know
// them: components whose scene-set values are public fields, the class-level fields the components
// share across reloads, lower-case and instance-bound UI operations. Everything the game adds
// beyond them follows the usual rules. Every entry says why.

// Components whose scene-set values (object references, materials, sprites, numbers) are public fields.
[assembly: SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Scope = "type", Target = "~T:HoopHop.Shop.BallPurchaseManager",
    Justification = "The scene sets these by name on the ball shop: its buttons, markers, pictures, materials and the throwables it chooses between.")]
[assembly: SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Scope = "type", Target = "~T:HoopHop.Shop.TrailPurchaseManagaer",
    Justification = "The scene sets these by name on the trail shop: its buttons, markers, pictures and the four trail renderers.")]
[assembly: SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Scope = "type", Target = "~T:HoopHop.Shop.CoinsManager",
    Justification = "The scene sets these by name on the wallet: the two coin texts.")]
[assembly: SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Scope = "type", Target = "~T:HoopHop.Baskets.HitIntoTheBasket",
    Justification = "The scene sets these by name on the basket chain, the hits, the fall and the continue countdown: templates, sounds, animators, the ring and the menus.")]
[assembly: SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Scope = "type", Target = "~T:HoopHop.Progress.Levels",
    Justification = "The scene sets these by name on the level display: its texts, bar and animators.")]
[assembly: SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Scope = "type", Target = "~T:HoopHop.Progress.UnlimitedModeScript",
    Justification = "The scene sets these by name on the endless display: its texts.")]
[assembly: SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Scope = "type", Target = "~T:HoopHop.Progress.RandomColor",
    Justification = "The scene sets these by name on the colour theme: the materials, images and fog it recolours.")]
[assembly: SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Scope = "type", Target = "~T:HoopHop.Services.AdmobRewarded",
    Justification = "The scene sets these by name on the rewarded video: its menus, ring and flags.")]
[assembly: SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Scope = "type", Target = "~T:HoopHop.Services.AdmobInterstitial",
    Justification = "The scene sets these by name on the interstitial: its ad-unit ids.")]
[assembly: SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Scope = "type", Target = "~T:HoopHop.Throwing.BallLauncher",
    Justification = "The scene sets these by name on the launcher: the target, the apex, the line material and the swipe sound.")]
[assembly: SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Scope = "type", Target = "~T:HoopHop.Throwing.CameraFollow",
    Justification = "The scene sets these by name on the follow camera: its offset and smoothing.")]
[assembly: SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Scope = "type", Target = "~T:HoopHop.Throwing.SwipeScriptImitation",
    Justification = "The scene sets these by name on the swipe input: the aiming target.")]

// The class-level fields through which the components coordinate, one value per process, kept across reloads.
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Baskets.HitIntoTheBasket.shouldStopFilling",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Baskets.HitIntoTheBasket.FillCalled",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Baskets.HitIntoTheBasket.instance_crystal",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Baskets.HitIntoTheBasket.points",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Baskets.HitIntoTheBasket.isHittedInPocket",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Baskets.HitIntoTheBasket.center",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Baskets.HitIntoTheBasket.instance",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Baskets.HitIntoTheBasket.AlreadyDone",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Progress.Levels.LevelCount",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Services.TwitterFollow.FirstRow",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Shop.BallPurchaseManager.Texture_m",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Shop.BallPurchaseManager.rbBall_m",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Shop.CoinsManager.AmountCoins",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Throwing.BallLauncher.shouldRotate",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Throwing.CameraFollow.target",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Throwing.SwipeScriptImitation.isReady",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Throwing.SwipeScriptImitation.isSwiped",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Throwing.SwipeScriptImitation.inProcess",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Throwing.SwipeScriptImitation.isInformed",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Throwing.SwipeScriptImitation.startPos",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Throwing.SwipeScriptImitation.endPos",
    Justification = "Shared game state other components read and write by this name.")]
[assembly: SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Scope = "member", Target = "~F:HoopHop.Throwing.SwipeScriptImitation.direction",
    Justification = "Shared game state other components read and write by this name.")]

// UI operations: the buttons and animation events call them by name on the component they are attached to.
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:HoopHop.Baskets.HitIntoTheBasket.ballToKinematic",
    Justification = "Stays an instance operation: the scene's UI and animation events call it on the component they are attached to.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:HoopHop.Services.LeaderboardScript.PostToLeaderboard",
    Justification = "Stays an instance operation: the scene's UI and animation events call it on the component they are attached to.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:HoopHop.Services.LeaderboardScript.ShowLeaderboard",
    Justification = "Stays an instance operation: the scene's UI and animation events call it on the component they are attached to.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:HoopHop.Throwing.CameraFollow.GetTexture",
    Justification = "Stays an instance operation: the scene's UI and animation events call it on the component they are attached to.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:HoopHop.Throwing.SwipeScriptImitation.TurnToFalse",
    Justification = "Stays an instance operation: the scene's UI and animation events call it on the component they are attached to.")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static", Scope = "member", Target = "~M:HoopHop.Services.AdmobRewarded.shouldEarnFunc",
    Justification = "Stays an instance operation: the timed step the rewarded video starts on its own component.")]

[assembly: SuppressMessage("Naming", "CA1707:Identifiers should not contain underscores", Scope = "member", Target = "~F:HoopHop.Services.GPGSIds.leaderboard_high_score",
    Justification = "The leaderboard's id constant under the name the game-services platform generates for it.")]
[assembly: SuppressMessage("Naming", "CA1716:Identifiers should not match keywords", Scope = "namespace", Target = "~N:HoopHop.Interface",
    Justification = "The folder of the game's interface helpers; the game library is built and used from C# only, where Interface is no keyword.")]

// The game's own names for the last contacts, kept as the design writes them.
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:HoopHop.Baskets.HitIntoTheBasket.HitObjB",
    Justification = "The design's name for the basket copy touched last.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:HoopHop.Baskets.HitIntoTheBasket.HitObjC",
    Justification = "The design's name for the \"Collision\" object touched last.")]
