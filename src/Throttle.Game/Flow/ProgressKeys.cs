using System.Globalization;
using Throttle.Engine.Storage;

namespace Throttle.Game.Flow;

/// <summary>
/// The keys of the player's progress in the persistent store. The texts are the stored format and never change,
/// odd spelling included, or saved progress from earlier versions would be lost.
/// </summary>
public static class ProgressKeys
{
    /// <summary>Coin balance (integer).</summary>
    public const string Total_Coin = "Total_Coin";

    /// <summary>Index of the bike ridden, in the shared bike order (integer; 0 is the starter bike).</summary>
    public const string Current_Bike = "Current_Bike";

    /// <summary>Prefix of the ownership flag of a bike; the key is the prefix followed by the decimal index.</summary>
    public const string PrchasedVehiclePrefix = "PrchasedVehicle";

    /// <summary>Build index of the race scene started most recently (integer).</summary>
    public const string Current_Level_number = "Current_Level_number";

    /// <summary>Build index last chosen on the level selection screen (integer, written only).</summary>
    public const string Level_index_number = "Level_index_number";

    /// <summary>Number stored by the level marker of a race scene (integer, written only).</summary>
    public const string Level = "Level";

    /// <summary>"Yes" once the advertising state has been set up on the first start (text).</summary>
    public const string AdsStatusIsSet = "AdsStatusIsSet";

    /// <summary>"Yes" while banner and interstitial ads are on, "No" once switched off (text).</summary>
    public const string AdsEnabled = "AdsEnabled";

    public const string Yes = "Yes";
    public const string No = "No";

    /// <summary>The value an ownership flag holds for an owned bike.</summary>
    public const int Owned = 1;

    /// <summary>The ownership key of a bike: "PrchasedVehicle" followed by the index in decimal, no sign or zeros.</summary>
    public static string PrchasedVehicle(int bikeIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bikeIndex);
        return PrchasedVehiclePrefix + bikeIndex.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>True when the stored ownership flag of the bike is 1.</summary>
    public static bool IsVehiclePurchased(int bikeIndex) => Prefs.GetInt(PrchasedVehicle(bikeIndex)) == Owned;

    /// <summary>Marks a bike as owned (ownership only grows: nothing ever writes 0).</summary>
    public static void SetVehiclePurchased(int bikeIndex) => Prefs.SetInt(PrchasedVehicle(bikeIndex), Owned);
}
