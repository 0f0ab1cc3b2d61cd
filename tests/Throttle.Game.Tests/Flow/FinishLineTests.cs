using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Storage;
using Throttle.Game.Ads;
using Throttle.Game.Flow;

namespace Throttle.Game.Tests.Flow;

public class FinishLineTests
{
    /// <summary>A finish line with every panel and effect of a race scene, hidden as the scene has them.</summary>
    private sealed class Finish
    {
        /// <summary>
        /// Filled by the prefab factories below, so it lists the claim models really instantiated,
        /// in order.
        /// </summary>
        public readonly List<GameObject> Spawned = new();

        /// <summary>
        /// The claimable count sets how many bikes can be offered; zero gives an empty claim list.
        /// </summary>
        public Finish(int claimable = 11)
        {
            Script = new GameObject("finish line").AddComponent<finishScript>();
            var s = Script;
            s.loadingScreen = GameFixture.Obj("loading", false);
            s.bike_fakes = [GameFixture.Obj("fake 0"), GameFixture.Obj("fake 1")];
            // Each factory has its own i, as it is the lambda's parameter, so a model's name tells
            // which index was instantiated.
            s.Bike_Claim = Enumerable.Range(0, claimable).Select(i => new Prefab("claim bike " + i, () =>
            {
                var go = new GameObject("claim bike " + i);
                Spawned.Add(go);
                return go;
            })).ToArray<Prefab?>();
            var songObject = new GameObject("song");
            s.game_finish_song = songObject.AddComponent<AudioSource>();
            // The song must start only through the script; otherwise the test with a wrong tag
            // could not tell silence from a song that started by itself.
            s.game_finish_song.PlayOnAwake = false;
            s.game_finish_song.Loop = true;
            s.game_finish_song.Clip = AudioClip.FromSamples("finish", new float[4410], 44100);
            s.Finish_panel = GameFixture.Obj("finish panel", false);
            s.Victory_Img = GameFixture.Obj("victory", false);
            s.Coin_panel = GameFixture.Obj("coin panel", false);
            s.Bike_Claim_panel = GameFixture.Obj("claim panel", false);
            s.Bike_Unlocked_panel = GameFixture.Obj("unlocked panel", false);
            s.Coin_position = GameFixture.Obj("coin position", false);
            s.Bike_claim_position = GameFixture.Obj("claim position", false);
            // Away from the origin, so a model left at the default position would fail the
            // placement check.
            s.Bike_claim_position.Transform.Position = new System.Numerics.Vector3(3, 0, 7);
            // The one object of the Shown list that starts active; an untouched finish therefore
            // reads as just "race ui".
            s.Hide_Ui = GameFixture.Obj("race ui");
            s.Particle_1 = GameFixture.Obj("p1", false);
            s.Particle_2 = GameFixture.Obj("p2", false);
            s.Particle_3 = GameFixture.Obj("p3", false);
            s.Particle_4 = GameFixture.Obj("p4", false);
            s.Particle_5 = GameFixture.Obj("p5", false);
            s.After_Finish_camera = GameFixture.Obj("after finish camera", false);
        }

        public finishScript Script { get; }

        public void Hit(string tag = "Vehicle") => GameFixture.Collide(Script, GameFixture.Body(tag));

        /// <summary>What is shown, by name, among the panels and effects.</summary>
        public string[] Shown
        {
            get
            {
                var s = Script;
                GameObject?[] all = [s.Finish_panel, s.Victory_Img, s.Coin_panel, s.Bike_Claim_panel, s.Bike_Unlocked_panel,
                    s.Coin_position, s.Bike_claim_position, s.Hide_Ui, s.Particle_1, s.Particle_2, s.Particle_3, s.Particle_4,
                    s.Particle_5, s.After_Finish_camera];
                return all.Where(o => o!.ActiveSelf).Select(o => o!.Name).ToArray();
            }
        }
    }

    [Fact]
    public void The_stand_by_bikes_are_hidden_at_start()
    {
        using var f = new GameFixture();
        var finish = new Finish();
        f.Frame();
        Assert.All(finish.Script.bike_fakes, b => Assert.False(b!.ActiveSelf));
    }

    [Fact]
    public void The_result_timeline_runs_from_the_contact_with_the_banner_shown_at_every_step()
    {
        using var f = new GameFixture(frameTime: 0.01f);
        var finish = new Finish();
        f.Frame();
        AdsController.banner_hide = 0;

        finish.Hit();
        Assert.Equal(1, AdsController.banner_hide);
        Assert.Equal(["p4"], finish.Shown);
        Assert.True(finish.Script.game_finish_song!.IsPlaying);

        // Runs exactly the given seconds, checking 0.02 s before the step and again on it. The
        // next call therefore counts from this step: 1.5, 2.0 and 1.0 put the steps at 1.5, 3.5
        // and 4.5 s after the contact. The banner flag is cleared in between, so each step must
        // raise it anew.
        void At(float seconds, string[] before, string[] after)
        {
            f.Seconds(seconds - 0.02f);
            Assert.Equal(before, finish.Shown);
            AdsController.banner_hide = 0;
            f.Seconds(0.02f);
            Assert.Equal(after, finish.Shown);
            Assert.Equal(1, AdsController.banner_hide);
        }

        At(1.5f, ["p4"], ["p1", "p2", "p4", "after finish camera"]);
        At(2.0f, ["p1", "p2", "p4", "after finish camera"], ["finish panel", "victory", "p1", "p2", "p4", "after finish camera"]);
        At(1.0f, ["finish panel", "victory", "p1", "p2", "p4", "after finish camera"],
            ["finish panel", "coin panel", "coin position", "p3", "p4", "after finish camera"]);

        // The timeline stops at the coin panel and waits for a button.
        f.Seconds(5f);
        Assert.Equal(["finish panel", "coin panel", "coin position", "p3", "p4", "after finish camera"], finish.Shown);
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("Player")]
    public void A_contact_with_anything_but_the_bike_does_nothing(string tag)
    {
        using var f = new GameFixture();
        var finish = new Finish();
        f.Frame();

        finish.Hit(tag);
        // Longer than the whole 4.5 s timeline, so a sequence started by mistake would have shown
        // itself.
        f.Seconds(6f);

        Assert.Equal(["race ui"], finish.Shown);
        Assert.Equal(0, AdsController.banner_hide);
        Assert.False(finish.Script.game_finish_song!.IsPlaying);
    }

    /// <summary>
    /// The offer is the lowest index without an ownership entry, so owning 1 and 2 still offers 0.
    /// Riding bike 10 is a case apart: bike 0 is offered even though it is owned. With all 11 owned
    /// the offer is 11, one past the end.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, 2, 11, 3)]
    [InlineData(new int[0], 0, 11, 0)]
    [InlineData(new[] { 0 }, 10, 11, 0)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 4, 11, 11)]
    [InlineData(new[] { 1, 2 }, 2, 11, 0)]
    [InlineData(new int[0], 0, 0, 0)]
    public void The_claim_offers_the_first_bike_not_owned(int[] owned, int riding, int claimable, int offered)
    {
        using var f = new GameFixture();
        foreach (var b in owned) Prefs.SetInt("PrchasedVehicle" + b, 1);
        Prefs.SetInt("Current_Bike", riding);
        var finish = new Finish(claimable);
        f.Frame();

        finish.Script.Show_Claim_cars();

        Assert.Equal(offered, finish.Script.OfferedBike);
        // An offer equal to the count means there is no bike to show, as with 11 of 11 or 0 of 0,
        // and nothing may be instantiated.
        if (offered < claimable)
        {
            var model = Assert.Single(finish.Spawned);
            Assert.Equal("claim bike " + offered, model.Name);
            Assert.Equal(finish.Script.Bike_claim_position!.Transform.Position, model.Transform.Position);
        }
        else
        {
            Assert.Empty(finish.Spawned);
        }
    }

    /// <summary>
    /// When every bike is owned the offer runs past the list, but the claim stays within it: the
    /// offer of 11 becomes bike 10.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, 2, 3)]
    [InlineData(new[] { 0 }, 10, 0)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 4, 10)]
    public void Claiming_stores_the_bike_as_owned_and_ridden_and_the_next_level_starts_loading_later(int[] owned, int riding, int claimed)
    {
        using var f = new GameFixture(frameTime: 0.01f);
        f.BuildList(13);
        // The load target is counted from the active scene, so scene 4 has to be active before the
        // claim for the result to be 5.
        SceneManager.LoadScene(4);
        f.Frame();
        foreach (var b in owned) Prefs.SetInt("PrchasedVehicle" + b, 1);
        Prefs.SetInt("Current_Bike", riding);
        var finish = new Finish();
        f.Frame();

        finish.Script.Call_Claim_cars();
        Assert.Equal(0, AdsController.banner_hide);
        // The claim panel opens between 2.68 and 2.71 s after the call, and the banner flag rises
        // only with it.
        f.Seconds(2.68f);
        Assert.False(finish.Script.Bike_Claim_panel!.ActiveSelf);
        f.Seconds(0.03f);
        Assert.True(finish.Script.Bike_Claim_panel.ActiveSelf);
        Assert.Equal(1, AdsController.banner_hide);

        finish.Script.Claim_car();
        Assert.Equal(claimed, Prefs.GetInt("Current_Bike"));
        Assert.Equal(1, Prefs.GetInt("PrchasedVehicle" + claimed));
        Assert.True(finish.Script.Bike_Unlocked_panel!.ActiveSelf);
        Assert.False(finish.Script.Bike_Claim_panel.ActiveSelf);
        Assert.Equal((0, 1), (AdsController.banner_hide, AdsController.adcounter));

        // Counted from the claim, the overlay appears between 1.98 and 2.01 s and the load begins
        // between 2.57 and 2.60 s. Until then async stays null, which is how the test tells
        // waiting from loading.
        f.Seconds(1.98f);
        Assert.False(finish.Script.loadingScreen!.ActiveSelf);
        f.Seconds(0.03f);
        Assert.True(finish.Script.loadingScreen.ActiveSelf);
        f.Seconds(0.56f);
        Assert.Null(finish.Script.async);
        f.Seconds(0.03f);
        Assert.Equal(5, finish.Script.async!.BuildIndex);
    }

    [Fact]
    public void Claiming_before_the_claim_panel_opened_claims_the_starter_bike()
    {
        using var f = new GameFixture();
        Prefs.SetInt("Current_Bike", 6);
        var finish = new Finish();
        f.Frame();

        // No offer has been made, so the claim falls on index 0: the ridden bike changes from 6 to
        // 0, and 0 is marked as owned.
        finish.Script.Claim_car();

        Assert.Equal(0, Prefs.GetInt("Current_Bike"));
        Assert.Equal(1, Prefs.GetInt("PrchasedVehicle0"));
    }

    /// <summary>
    /// From 11 the way leads back to 1, not to 0, which is the scene Home loads.
    /// </summary>
    [Theory]
    [InlineData(11, 1)]
    [InlineData(7, 8)]
    [InlineData(1, 2)]
    public void Going_on_loads_the_next_level_and_starts_over_after_the_last_race(int race, int next)
    {
        using var f = new GameFixture(frameTime: 0.01f);
        f.BuildList(13);
        SceneManager.LoadScene(race);
        f.Frame();
        var finish = new Finish();
        f.Frame();

        finish.Script.Loss_it();
        Assert.Equal((0, 1), (AdsController.banner_hide, AdsController.adcounter));
        // Just past the wait of about 2.6 s, so the load has begun; the scene change itself may
        // take further frames.
        f.Seconds(2.63f);

        Assert.Equal(next, finish.Script.async!.BuildIndex);
        Assert.True(f.Host.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == next, 20));
    }

    [Theory]
    [InlineData(true, 6)]
    [InlineData(false, 0)]
    public void Restart_and_home_load_after_half_a_second_and_one_more(bool restart, int target)
    {
        using var f = new GameFixture(frameTime: 0.01f);
        f.BuildList(13);
        SceneManager.LoadScene(6);
        f.Frame();
        var finish = new Finish();
        f.Frame();

        if (restart) finish.Script.Restart();
        else finish.Script.Home();
        Assert.Equal((0, 1), (AdsController.banner_hide, AdsController.adcounter));

        // The checks fall at 0.48 and 0.51 s for the overlay, then at 1.47 and 1.50 s for the
        // load.
        f.Seconds(0.48f);
        Assert.False(finish.Script.loadingScreen!.ActiveSelf);
        f.Seconds(0.03f);
        Assert.True(finish.Script.loadingScreen.ActiveSelf);
        f.Seconds(0.96f);
        Assert.Null(finish.Script.async);
        f.Seconds(0.03f);
        Assert.Equal(target, finish.Script.async!.BuildIndex);
    }

    [Fact]
    public void The_interstitial_button_only_raises_the_request()
    {
        using var f = new GameFixture();
        var finish = new Finish();
        f.Frame();
        // Set to 1 because the other buttons clear this flag; here it must remain while the
        // request counter goes to 1.
        AdsController.banner_hide = 1;

        finish.Script.Call_Interstitial();

        Assert.Equal((1, 1), (AdsController.banner_hide, AdsController.adcounter));
    }
}
