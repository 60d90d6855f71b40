using Corvalen.Framework;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.UI;

/// <summary>The hat shop: buying hats with coins, wearing them, and opening the shop panels.</summary>
public sealed partial class GameManager
{
    /// <summary>
    /// Button i stands for hat i + 1, so child 0 reads "hat1"; a missing key reads as 0, not owned.
    /// </summary>
    public void InitializeHats()
    {
        var prefs = Service<SettingsStore>();
        for (var i = 0; i < hats_buttons.ChildCount; i++)
        {
            var button = hats_buttons.GetChild(i);
            if (prefs.GetInt("hat" + (i + 1), 0) == 1)
            {
                button.GetChild(2).GetChild(1).GetComponent<UILabel>()!.SetText(Service<Localization>().Get("GET"));
                button.GetChild(2).GetChild(0).SetActive(false);
                button.GetChild(1).SetActive(true);
                button.GetChild(3).SetActive(false);
            }
            else
            {
                button.GetChild(1).SetActive(false);
                button.GetChild(3).SetActive(true);
            }
        }
    }

    /// <summary>
    /// OnStarted calls this too, so the panel closes and the sound plays when a stored hat is put
    /// on. The id must pass HatExists first, and hats2 needs a child for each one in hats, since
    /// one index serves both.
    /// </summary>
    private void SetHat(int id)
    {
        for (var i = 0; i < hats.ChildCount; i++)
        {
            hats.GetChild(i).SetActive(false);
            hats2.GetChild(i).SetActive(false);
        }
        if (Service<SettingsStore>().HasKey("hat" + id))
        {
            hats.GetChild(id - 1).SetActive(true);
            hats2.GetChild(id - 1).SetActive(true);
        }
        ShopSkin.SetActive(false);
        CoinCounterHolder.SetParent(InGameUI, keepWorldPose: false);
        AudioManager.instance?.Play("purchase");
    }

    public void OpenHat(string idprice)
    {
        if (!TryReadPrice(idprice, out var id, out var price)) return;
        if (!HatExists(id))
        {
            Log.Error($"The price string '{idprice}' names no hat.");
            return;
        }
        var prefs = Service<SettingsStore>();
        // An owned hat skips the payment and goes straight to SetHat.
        if (!prefs.HasKey("hat" + id))
        {
            if (coins < price)
            {
                NoMoneyFeedbackSkin.Play();
                return;
            }
            coins -= price;
            prefs.SetInt("coins", coins);
            prefs.SetInt("hat" + id, 1);
            currentHat = id;
            // OnStarted reads this key to put the hat on again.
            prefs.SetInt("currenthat", id);
            UpdateUI();
            AudioManager.instance?.Play("purchase");
        }
        SetHat(id);
    }

    /// <summary>Hat n is child n − 1 of the hats on the bird.</summary>
    private bool HatExists(int id) => id >= 1 && id <= hats.ChildCount;

    public void OpenSkinShop()
    {
        ShopSkin.SetActive(true);
        CorvaManager.Instance!.SettingsButton.SetActive(false);
        InitializeHats();
        CoinsStatusToShopSkin();
    }

    public void CoinsStatusToShopSkin() => CoinCounterHolder.SetParent(ShopSkin.Parent, keepWorldPose: false);

    public void OpenShop()
    {
        CorvaManager.Instance!.SettingsButton.SetActive(false);
        // The shop's own count is brought up to date as it opens: coins gained while it was
        // shut (the free-coins reward among them) are in it.
        shopCoinsUI.SetText(coins);
        Shop.SetActive(true);
    }

    /// <summary>
    /// Reads a button's price string: two decimal digits of id, then three of price. The
    /// strings are scene data, but a wrong one is reported and changes nothing.
    /// </summary>
    private bool TryReadPrice(string? idprice, out int id, out int price)
    {
        id = price = 0;
        // The null and length test must come first, as AllDigits reads five characters unchecked.
        // "02150" gives id 2 and price 150; characters after the fifth are ignored.
        if (idprice is { Length: >= 5 } && AllDigits(idprice))
        {
            id = (idprice[0] - '0') * 10 + (idprice[1] - '0');
            price = (idprice[2] - '0') * 100 + (idprice[3] - '0') * 10 + (idprice[4] - '0');
            return true;
        }
        Log.Error($"The price string '{idprice}' is not two digits of id followed by three of price.");
        return false;
    }

    private static bool AllDigits(string s)
    {
        for (var i = 0; i < 5; i++)
            if (s[i] is < '0' or > '9') return false;
        return true;
    }
}
