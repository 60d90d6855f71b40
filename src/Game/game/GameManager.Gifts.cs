using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.Time;
using Featherdrop.Platform.UI;

/// <summary>Gifts bought with coins and shown in the roof cutscene, and the bonus cart.</summary>
public sealed partial class GameManager
{
    public const float CutsceneSpeed = 1.5f;

    /// <summary>
    /// The id is checked before a coin is taken, so a string naming no gift costs nothing. "03250"
    /// buys gift 3 for 250, and exactly 250 coins are enough.
    /// </summary>
    public void OpenGift(string idprice)
    {
        if (!TryReadPrice(idprice, out var id, out var price)) return;
        if (!GiftExists(id))
        {
            Log.Error($"The price string '{idprice}' names no gift.");
            return;
        }
        if (coins < price)
        {
            NoMoneyFeedback.Play();
            return;
        }
        coins -= price;
        var prefs = Service<SettingsStore>();
        prefs.SetInt("coins", coins);
        prefs.SetInt("item" + id, 1);
        currentGift = id;
        UpdateUI();
        AudioManager.instance?.Play("purchase");
        StartRoutine(GotoRoof(id), nameof(GotoRoof));
    }

    /// <summary>Gift n is roof child n; child 0 belongs to no gift.</summary>
    private bool GiftExists(int id) => id >= 1 && id < gifts.ChildCount;

    /// <summary>
    /// The waits add up to 10.1 seconds (4 + 0.1 + 4 + 2) before the restart panel appears.
    /// </summary>
    private IEnumerator<Wait> GotoRoof(int id)
    {
        LevelCompleteUI.SetActive(false);
        Shop.SetActive(false);
        PlayCutscene();
        yield return Wait.ForSeconds(4f);

        var gift = gifts.GetChild(id);
        gift.SetActive(true);
        vcam4.Owner.SetActive(true);
        vcam4.LookAt = gift;
        yield return Wait.ForSeconds(0.1f);

        gift.GetComponent<PreparedTween>()!.Restart();
        gift.GetChild(1).SetActive(true);
        yield return Wait.ForSeconds(4f);

        vcam4.Owner.SetActive(false);
        yield return Wait.ForSeconds(2f);

        RestartGameUI.SetActive(true);
    }

    public void PlayCutscene()
    {
        pd.Play();
        pd.Speed = CutsceneSpeed;
        PurchasedGifts();
    }

    private void PurchasedGifts()
    {
        var prefs = Service<SettingsStore>();
        for (var n = 0; n < gifts.ChildCount; n++)
        {
            // The gift just bought already has its key but is left out here: GotoRoof reveals it
            // after its first wait.
            if (!prefs.HasKey("item" + n) || n == currentGift) continue;
            var gift = gifts.GetChild(n);
            gift.SetActive(true);
            gift.GetComponent<PreparedTween>()!.Restart();
        }
        var soldOut = Service<Localization>().Get("SOLD OUT");
        // Gift n uses button n − 1, so n runs up to ChildCount itself: with 5 buttons, gifts 1 to
        // 5 map to children 0 to 4. The new gift is not skipped here.
        for (var n = 0; n <= gift_buttons.ChildCount; n++)
        {
            if (n == 0 || !prefs.HasKey("item" + n)) continue; // no gift 0: its key is never written
            var button = gift_buttons.GetChild(n - 1);
            button.GetComponent<UIButton>()!.Interactable = false;
            button.GetChild(2).GetChild(1).GetComponent<UILabel>()!.SetText(soldOut);
            button.GetChild(2).GetChild(0).SetActive(false);
        }
    }

    // A cart earned while the bird lies dead is for the attempt after it: the restart that follows keeps its mode.
    [NonCloned] private bool _cartForNextAttempt;

    public void LaunchBonusCart()
    {
        if (PlayerControl.dead) _cartForNextAttempt = true;
        PlayerControl.Invencible(60);
        // One cart at a time: a second reward replaces the cart in play rather than leave
        // it standing in the street.
        _cartStart.Stop();
        Scene.Destroy(cart);
        var t = BonusCart!.Transform.Position;
        cart = Scene.Instantiate(BonusCart, new Vector3(t.X + Player.Transform.Position.X - 13f, t.Y, t.Z), BonusCart.Transform.Rotation);
        _cartStart = StartRoutine(CartStart(), nameof(CartStart));
    }

    /// <summary>
    /// The restart's end of the bonus-cart mode, unless the cart was earned at the death this restart
    /// leaves behind: then the mode goes on through the whole next attempt, its glow shown again, and
    /// the restart after that attempt ends it.
    /// </summary>
    private void EndOrCarryBonusCart(PlayerControl player)
    {
        if (_cartForNextAttempt)
        {
            _cartForNextAttempt = false;
            Player.GetChild(2).SetActive(true);
            return;
        }
        player.EndBonusCart();
    }

    private IEnumerator<Wait> CartStart()
    {
        // For 3 seconds the cart is not moved from here; after that each pass sets it 2 units
        // ahead of the player.
        yield return Wait.ForSeconds(3f);
        while (true)
        {
            if (LevelComplete)
            {
                Scene.Destroy(cart);
                yield break;
            }
            if (SceneObject.Exists(cart) && SceneObject.Exists(Player))
            {
                var p = cart!.Transform.Position;
                cart.Transform.Position = new Vector3(Player.Transform.Position.X + 2f, p.Y, p.Z);
            }
            yield return Wait.ForSeconds(0.01f);
        }
    }
}
