using System.Globalization;
using Throttle.Engine.Core;
using Throttle.Engine.Storage;
using Throttle.Engine.UI;
using Throttle.Game.Flow;

namespace Throttle.Game.Coins;

/// <summary>The on-screen coin counter: shows the stored balance every frame and adds arriving coins to it.</summary>
public class ItemDisplayer : Behaviour
{
    public Text? _itemDisplay;
    private int _itemQuantity;

    /// <summary>The balance last shown.</summary>
    public int ItemQuantity => _itemQuantity;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    /// <summary>Adds coins to the stored balance and shows the new balance.</summary>
    public void AddItem(int quantity)
    {
        _itemQuantity = Credit(quantity);
        Show();
    }

    /// <summary>
    /// Adds coins to the stored balance without a counter on screen. The balance saturates at the ends of the
    /// 32-bit range: a long-lived save must never wrap to a negative balance and lose everything.
    /// </summary>
    public static int Credit(int quantity)
    {
        long sum = (long)quantity + Prefs.GetInt(ProgressKeys.Total_Coin);
        int value = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        Prefs.SetInt(ProgressKeys.Total_Coin, value);
        return value;
    }

    private void Refresh()
    {
        _itemQuantity = Prefs.GetInt(ProgressKeys.Total_Coin);
        Show();
    }

    private void Show()
    {
        if (EngineObject.Alive(_itemDisplay)) _itemDisplay!.Content = _itemQuantity.ToString(CultureInfo.InvariantCulture);
    }
}
