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

    public const string TutorialHold = "tutorial.hold";
    public const string TutorialKeys = "tutorial.keys";
    public const string LevelComplete = "level.complete";
    public const string LevelNext = "level.next";
    public const string ButtonNext = "button.next";
    public const string DeathTitle = "death.title";
    public const string DeathText = "death.text";
    public const string ButtonRetry = "button.retry";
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
}
