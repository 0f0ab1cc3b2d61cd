/*
 * Checks that saved progress stays readable between versions and between runs of the game. The
 * first tests pin the exact key texts and the values that unset keys give. The last one starts the
 * game twice on the same store file through Run, writing through Prefs and ProgressKeys in the
 * first start and reading in the second. Prefs and ProgressKeys are static, so a Runtime has to
 * exist before they are used, and the first one is disposed before the second opens the file.
 */
using Throttle.Engine.Ads;
using Throttle.Engine.Core;
using Throttle.Engine.Storage;
using Throttle.Game.Ads;
using Throttle.Game.Flow;

namespace Throttle.Game.Tests.Flow;

public sealed class ProgressKeysTests
{
    [Theory]
    [InlineData(0, "PrchasedVehicle0")]
    [InlineData(3, "PrchasedVehicle3")]
    [InlineData(10, "PrchasedVehicle10")]
    public void Ownership_keys_are_the_prefix_and_the_plain_decimal_index(int index, string key) =>
        Assert.Equal(key, ProgressKeys.PrchasedVehicle(index));

    [Fact]
    public void The_stored_key_texts_never_change()
    {
        // Saved progress is keyed by these exact texts; renaming one would lose it.
        Assert.Equal(
            new[] { "Total_Coin", "Current_Bike", "Current_Level_number", "Level_index_number", "Level", "AdsStatusIsSet", "AdsEnabled" },
            new[] { ProgressKeys.Total_Coin, ProgressKeys.Current_Bike, ProgressKeys.Current_Level_number, ProgressKeys.Level_index_number,
                ProgressKeys.Level, ProgressKeys.AdsStatusIsSet, ProgressKeys.AdsEnabled });
        // A negative index has to throw instead of forming a key such as "PrchasedVehicle-1".
        Assert.Throws<ArgumentOutOfRangeException>(() => ProgressKeys.PrchasedVehicle(-1));
    }

    [Fact]
    public void Unset_keys_read_as_a_fresh_install()
    {
        // No options are given and nothing is written before the reads, so the results below are
        // the defaults: 0 for an int and an empty text for a string.
        using var rt = new Runtime();
        Assert.Equal(0, Prefs.GetInt(ProgressKeys.Total_Coin));
        Assert.Equal(0, Prefs.GetInt(ProgressKeys.Current_Bike));
        Assert.False(ProgressKeys.IsVehiclePurchased(0));
        Assert.Equal("", Prefs.GetString(ProgressKeys.AdsEnabled));
    }

    [Fact]
    public void Progress_written_in_one_run_is_read_by_the_next()
    {
        var dir = Path.Combine(Path.GetTempPath(), "throttle-keys-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "progress.json");
        try
        {
            // The inner block ends the first runtime before the second one is built on the file,
            // so the values below must have come through the store and not from memory.
            using (var first = Run(file))
            {
                var c = AdsController.instance!;
                Prefs.SetInt(ProgressKeys.Total_Coin, 250);
                Prefs.SetInt(ProgressKeys.Current_Bike, 10);
                ProgressKeys.SetVehiclePurchased(10);
                Prefs.SetInt(ProgressKeys.Current_Level_number, 5);
                // The load counts at the end depend on this call: the second start must find the
                // stored choice and request neither banner nor interstitial.
                c.DisableAds();
                first.Frame(0.02f);
            }
            using var second = Run(file);
            Assert.Equal(250, Prefs.GetInt(ProgressKeys.Total_Coin));
            Assert.Equal(10, Prefs.GetInt(ProgressKeys.Current_Bike));
            Assert.True(ProgressKeys.IsVehiclePurchased(10));
            // The key for bike 10 begins with the whole key for bike 1, so this fails if keys are
            // ever matched by prefix.
            Assert.False(ProgressKeys.IsVehiclePurchased(1));
            Assert.Equal(5, Prefs.GetInt(ProgressKeys.Current_Level_number));
            Assert.Equal("Yes", Prefs.GetString(ProgressKeys.AdsStatusIsSet));
            // The second start read "No": no banner or interstitial, only the rewarded video.
            var net = second.Get<AdsNetwork>();
            Assert.Equal(0, net.LoadCount(AdFormat.Banner));
            Assert.Equal(0, net.LoadCount(AdFormat.Interstitial));
            Assert.Equal(1, net.LoadCount(AdFormat.RewardedVideo));
        }
        finally
        {
            // A directory that was never created raises DirectoryNotFoundException, which is an
            // IOException, so cleaning up does not hide the failure that came before it.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // A start of the game on the store file: the home scene with the ads controller, two frames.
    private static Runtime Run(string file)
    {
        // With CatchCallbackExceptions off, an exception inside a component callback reaches the
        // test instead of being absorbed by the runtime.
        var rt = new Runtime(new RuntimeOptions { Store = new FileStore(file), CatchCallbackExceptions = false });
        rt.Scenes.SetBuildList(new[]
        {
            new SceneDefinition("Home", () =>
            {
                var c = new GameObject("Ads").AddComponent<AdsController>();
                c.testMode = true;
            }),
        });
        rt.Scenes.LoadScene(0);
        rt.Frame(0.02f);
        rt.Frame(0.02f);
        return rt;
    }
}
