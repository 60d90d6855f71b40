/// <summary>
/// String ids the game asks the localisation service for; the texts live in
/// content/strings/&lt;language&gt;.json, one table per language with the same ids.
/// </summary>
public static class MessageIds
{
    /// <summary>The pink bird's messages, one drawn at each restart.</summary>
    public static readonly string[] Pinky =
    [
        "pinky1", "pinky2", "pinky3", "pinky4", "pinky5",
        "pinky6", "pinky7", "pinky8", "pinky9", "pinky10",
    ];

    /// <summary>The hats' names, hat n at n - 1.</summary>
    public static readonly string[] Hats = ["hat1", "hat2", "hat3", "hat4", "hat5", "hat6", "hat7", "hat8"];

    /// <summary>The gifts' names, gift n at n - 1.</summary>
    public static readonly string[] Gifts = ["gift1", "gift2", "gift3", "gift4", "gift5"];

    /// <summary>Label of an owned hat's shop button.</summary>
    public const string Get = "GET";

    /// <summary>Label of a bought gift's shop button.</summary>
    public const string SoldOut = "SOLD OUT";

    /// <summary>The mark on the card of the hat the bird wears.</summary>
    public const string ShopWorn = "shop.worn";

    /// <summary>The first screen's control that shows the best run kept.</summary>
    public const string WatchBestRun = "best.watch";

    /// <summary>The replay's label in the window: shown, paused, ended.</summary>
    public const string ReplayLabel = "replay.label";
    public const string ReplayPaused = "replay.paused";
    public const string ReplayEnd = "replay.end";

    public const string TutorialHold = "tutorial.hold";
    public const string TutorialKeys = "tutorial.keys";
    public const string LevelComplete = "level.complete";
    public const string LevelNext = "level.next";
    public const string ButtonNext = "button.next";
    public const string DeathTitle = "death.title";
    public const string DeathText = "death.text";
    public const string ButtonRetry = "button.retry";

    // What an attempt came to, on the death and level-complete panels, and the hat shop's wide view.
    public const string DeathWalker = "death.walker";
    public const string DeathWire = "death.wire";
    public const string RunCoins = "run.coins";
    public const string RunHits = "run.hits";
    public const string RunDistance = "run.distance";
    public const string RunBest = "run.best";
    public const string RunNewBest = "run.newbest";
    public const string RunMetres = "run.metres";
    public const string ShopAllHats = "shop.allhats";
    public const string ShopHats = "shop.hats";
    public const string ShopGifts = "shop.gifts";
    public const string ButtonClose = "button.close";
    public const string ButtonGifts = "button.gifts";
    public const string ButtonRestart = "button.restart";
    public const string GameTitle = "game.title";
    public const string TutorialMessage = "tutorial.message";
    public const string ButtonPlay = "button.play";
    public const string ButtonPoo = "button.poo";
    public const string ButtonFly = "button.fly";
    public const string GiftDone = "gift.done";
    public const string ButtonCart = "button.cart";

    // The app shell's panels: settings, pause, the countdown and the continue offer.
    public const string ShellLoading = "shell.loading";
    public const string ShellSettings = "shell.settings";
    public const string ShellSound = "shell.sound";
    public const string ShellHaptics = "shell.haptics";
    public const string ShellOn = "shell.on";
    public const string ShellOff = "shell.off";
    public const string ShellMoreGames = "shell.moregames";
    public const string ShellPrivacy = "shell.privacy";
    public const string ShellQuit = "shell.quit";
    public const string ShellPaused = "shell.paused";
    public const string ShellResume = "shell.resume";
    public const string ShellFreeCoins = "shell.freecoins";
    public const string ShellAdStartsIn = "shell.adstarts";
    public const string ShellCoinsAfter = "shell.coinsafter";
    public const string ShellNoThanks = "shell.nothanks";
    public const string ShellFreeFifty = "shell.free50";
    public const string ShellBonusCart = "shell.bonuscart";
    public const string ShellRewardEarned = "shell.earned";
    public const string ShellContinueText = "shell.continue1";
    public const string ShellContinueText2 = "shell.continue2";
    public const string ShellWatchVideo = "shell.watch";
    public const string PromoTapToPlay = "promo.tap";
}
