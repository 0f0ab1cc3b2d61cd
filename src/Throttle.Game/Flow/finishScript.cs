using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Storage;
using Throttle.Game.Ads;

namespace Throttle.Game.Flow;

/// <summary>
/// The finish line of a race scene. The player's bike running into it hides the race interface and walks a fixed
/// timeline of result screens (effects, victory image, coin panel); on request it offers the next bike not yet
/// owned. Its buttons claim that bike, go on to the next level, restart or go home, each behind the loading
/// screen and with an interstitial request. It switches the banner through the ads flag as the screens change.
/// </summary>
public class finishScript : SceneLoadingBehaviour
{
    /// <summary>Seconds from the contact to the effects, from the effects to the victory image, and on to the coin panel.</summary>
    public const float ParticlesDelay = 1.5f, VictoryDelay = 2.0f, CoinPanelDelay = 1.0f;

    /// <summary>Seconds from the claim button to the claim panel.</summary>
    public const float ClaimPanelDelay = 2.7f;

    /// <summary>The claim rule treats this as the highest bike index (a list of 11 bikes).</summary>
    public const int LastBikeIndex = 10;

#pragma warning disable CS0169 // kept with the scene's wiring; nothing reads it
    private GameObject? original_bike_palyer;
#pragma warning restore CS0169
    public GameObject?[] bike_fakes = [];
    public Prefab?[] Bike_Claim = [];
    public AudioSource? game_finish_song;
    public GameObject? Finish_panel;
    public GameObject? Victory_Img;
    public GameObject? Coin_panel;
    public GameObject? Bike_Claim_panel;
    public GameObject? Bike_Unlocked_panel;
    public GameObject? Coin_position;
    public GameObject? Bike_claim_position;
    public GameObject? Hide_Ui;
    public GameObject? Particle_1;
    public GameObject? Particle_2;
    public GameObject? Particle_3;
    public GameObject? Particle_4;
    public GameObject? Particle_5;
    public GameObject? Finish_camera;
    public GameObject? After_Finish_camera;
    public GameObject? cube_collider;
    private int j;

    /// <summary>Index of the bike offered for claiming.</summary>
    public int OfferedBike => j;

    /// <summary>True once the player's bike has crossed the line: the race is won and can no longer be lost.</summary>
    public bool Crossed { get; private set; }

    /// <summary>Raised at the first crossing of the line, with the bike's object (the race clock stops here).</summary>
    public event Action<GameObject>? FinishCrossed;

    protected override void Start()
    {
        var fakes = bike_fakes;
        if (fakes == null) return;
        foreach (var fake in fakes)
            if (!ObjectVisibility.Hide(fake)) return;
    }

    protected override void OnCollisionEnter(Collision collision) => CrossedBy(collision);

    /// <summary>The finish contact: the line's own collider, or the finish gate across the road and its verges.</summary>
    internal void CrossedBy(Collision collision)
    {
        if (!EngineObject.Alive(collision.Collider) || !collision.GameObject.CompareTag(FlowTags.Vehicle)) return;
        if (!Crossed)
        {
            Crossed = true;
            FinishCrossed?.Invoke(collision.GameObject);
        }
        AdsController.banner_hide = 1;
        Invoke(nameof(Show_Particles), ParticlesDelay);
        if (!ObjectVisibility.Hide(Hide_Ui)) return;
        if (!ObjectVisibility.Show(Particle_4)) return;
        if (EngineObject.Alive(game_finish_song)) game_finish_song!.Play();
    }

    public void Show_Particles()
    {
        AdsController.banner_hide = 1;
        if (!ObjectVisibility.Show(After_Finish_camera) || !ObjectVisibility.Show(Particle_1) || !ObjectVisibility.Show(Particle_2)) return;
        Invoke(nameof(Show_Victory_panel), VictoryDelay);
    }

    public void Show_Victory_panel()
    {
        AdsController.banner_hide = 1;
        if (!ObjectVisibility.Show(Finish_panel) || !ObjectVisibility.Show(Victory_Img)) return;
        Invoke(nameof(Show_Coin_panel), CoinPanelDelay);
    }

    public void Show_Coin_panel()
    {
        AdsController.banner_hide = 1;
        _ = ObjectVisibility.Hide(Particle_1) && ObjectVisibility.Hide(Particle_2)
            && ObjectVisibility.Show(Coin_position) && ObjectVisibility.Show(Particle_3)
            && ObjectVisibility.Hide(Victory_Img) && ObjectVisibility.Show(Coin_panel);
    }

    public void Call_Claim_cars()
    {
        AdsController.banner_hide = 0;
        Invoke(nameof(Show_Claim_cars), ClaimPanelDelay);
    }

    public void Show_Claim_cars()
    {
        AdsController.banner_hide = 1;
        if (!(ObjectVisibility.Hide(Particle_3) && ObjectVisibility.Show(Particle_5) && ObjectVisibility.Show(Bike_claim_position)
              && ObjectVisibility.Hide(Coin_panel) && ObjectVisibility.Show(Bike_Claim_panel))) return;

        // Offer the first bike not owned; a rider of the last bike is offered the first owned one instead.
        int count = Bike_Claim?.Length ?? 0;
        for (j = 0; j < count; j++)
        {
            if (!ProgressKeys.IsVehiclePurchased(j)) break;
            if (Prefs.GetInt(ProgressKeys.Current_Bike) == count - 1) break;
        }
        if (j >= count) return;

        var model = Bike_Claim![j];
        if (model == null) return;
        var place = Bike_claim_position!.Transform;
        model.Spawn(place.Position, place.Rotation);
    }

    public void Claim_car()
    {
        if (!(ObjectVisibility.Hide(Bike_Claim_panel) && ObjectVisibility.Show(Bike_Unlocked_panel) && ObjectVisibility.Show(Particle_4))) return;
        AdsController.banner_hide = 0;
        AdsController.adcounter = 1;
        // A search that found nothing ends one past the last bike: the last bike is claimed then.
        int claimed = j <= LastBikeIndex ? j : j - 1;
        Prefs.SetInt(ProgressKeys.Current_Bike, claimed);
        ProgressKeys.SetVehiclePurchased(claimed);
        LoadNextLevel(2.0f);
    }

    public void Loss_it()
    {
        LoadNextLevel(2.0f);
        RequestInterstitial();
    }

    public void Restart()
    {
        StartCoroutine(DelayedLoad(0.5f, LoadAfter(1.0f, static () => ActiveBuildIndex)));
        RequestInterstitial();
    }

    public void Home()
    {
        StartCoroutine(DelayedLoad(0.5f, LoadAfter(1.0f, static () => BuildOrder.Home)));
        RequestInterstitial();
    }

    public void Call_Interstitial() => AdsController.adcounter = 1;

    /// <summary>The scene after the active race: the chain starts over at build index 1 after the last race scene.</summary>
    public static int NextLevelIndex(int active) => active == BuildOrder.LastChainedRace ? BuildOrder.LevelSelection : active + 1;

    private void LoadNextLevel(float firstWait) =>
        StartCoroutine(DelayedLoad(firstWait, LoadAfter(0.6f, static () => NextLevelIndex(ActiveBuildIndex))));

    private static void RequestInterstitial()
    {
        AdsController.banner_hide = 0;
        AdsController.adcounter = 1;
    }
}
