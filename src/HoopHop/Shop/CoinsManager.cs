using HoopHop.Platform.Scenes;
using HoopHop.Platform.Storage;
using HoopHop.Platform.UI;
using HoopHop.State;

namespace HoopHop.Shop;

/// <summary>The coin balance: loaded at scene start, stored and shown every frame.</summary>
public class CoinsManager : Component
{
    /// <summary>The coin balance; survives scene reloads.</summary>
    public static int AmountCoins;

    /// <summary>
    /// Adds coins earned in play. The balance stops at the largest it can hold instead of wrapping
    /// round to a negative one (which would be saved, and every coin lost).
    /// </summary>
    public static void Earn(int coins) => AmountCoins = (int)Math.Min((long)AmountCoins + coins, int.MaxValue);

    public UiText AmountCoinsTextInMenu = null!;
    public UiText AmountCoinsTextInGame = null!;

    protected override void Start()
    {
        if (Store.HasKey(StoredKeys.AmountCoins))
        {
            AmountCoins = Store.GetInt(StoredKeys.AmountCoins);
        }
        else
        {
            AmountCoinsTextInMenu.Text = "0";
            AmountCoinsTextInGame.Text = "0";
        }
    }

    protected override void Update()
    {
        Store.SetInt(StoredKeys.AmountCoins, AmountCoins);
        AmountCoinsTextInMenu.SetInt(AmountCoins);
        AmountCoinsTextInGame.SetInt(AmountCoins);
    }
}
