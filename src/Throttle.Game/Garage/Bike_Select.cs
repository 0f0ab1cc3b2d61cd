using System.Globalization;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Engine.Storage;
using Throttle.Engine.UI;
using Throttle.Game.Flow;

namespace Throttle.Game.Garage;

/// <summary>
/// The garage: a showroom camera that slowly orbits the displayed bike and can be spun with one finger, browses
/// the bikes one at a time, buys bikes with coins and goes on to the scene after the garage.
/// </summary>
public class Bike_Select : SceneLoadingBehaviour
{
    /// <summary>One bike of the garage: its display model on the stand and its price in coins.</summary>
    public class BikePrefab
    {
        public GameObject? vehicle;
        public int price;
    }

    public Text? Total_Coin;
    public GameObject? Buy_Panel;
    public float cameraRotateSpeed = 5.0f;
    public Transform? vehicleRoot;
    public Text? vehicle_cost;
    public BikePrefab?[] Bike_prefabs = [];
    private int bike_index;
    private float x;
#pragma warning disable CS0169 // kept with the scene's wiring; nothing reads it
    private float y;
#pragma warning restore CS0169

    /// <summary>Index of the bike on display.</summary>
    public int BikeIndex => bike_index;

    /// <summary>Current orbit step, in degrees per frame.</summary>
    public float OrbitStep => x;

    protected override void Start()
    {
        if (!ShowBalance()) return;
        int current = Prefs.GetInt(ProgressKeys.Current_Bike);
        // A stored bike off the list would leave the stand empty: show the starter bike then.
        if (current < 0 || current >= Count) current = 0;
        if (!SetModel(current, true)) return;
        bike_index = current;
        ObjectVisibility.Hide(Buy_Panel);
    }

    protected override void Update()
    {
        if (!ShowBalance()) return;
        UpdateLoadingBar();
        Orbit();
    }

    public void Next_Vehicle()
    {
        int before = bike_index;
        bike_index = bike_index == Count - 1 ? 0 : bike_index + 1;
        if (!ApplyBuyPanelRule()) return;
        if (SetModel(bike_index, true)) SetModel(before, false);
    }

    public void Pre_Vehicle()
    {
        int before = bike_index;
        bike_index = bike_index - 1 < 0 ? Count - 1 : bike_index - 1;
        if (!ApplyBuyPanelRule()) return;
        if (SetModel(bike_index, true)) SetModel(before, false);
    }

    public void Buy_Vehicle()
    {
        var bike = BikeAt(bike_index);
        if (bike == null) return;
        // A purchase needs strictly more coins than the price, so the balance never drops below 1.
        if (bike.price >= Prefs.GetInt(ProgressKeys.Total_Coin)) return;
        if (!ObjectVisibility.Hide(Buy_Panel)) return;
        Prefs.SetInt(ProgressKeys.Total_Coin, Prefs.GetInt(ProgressKeys.Total_Coin) - bike.price);
        Prefs.SetInt(ProgressKeys.Current_Bike, bike_index);
        ProgressKeys.SetVehiclePurchased(bike_index);
    }

    /// <summary>
    /// Goes on to the scene after the garage, riding the bike on display when it is owned (the starter bike always
    /// is); on a bike not owned the ridden bike stays as it was.
    /// </summary>
    public void Select_Bike()
    {
        ShowLoadingScreen();
        if (bike_index == 0) ProgressKeys.SetVehiclePurchased(0);
        if (IsOwned(bike_index) && BikeAt(bike_index) != null) Prefs.SetInt(ProgressKeys.Current_Bike, bike_index);
        StartSceneLoad(BuildOrder.LevelSelection);
    }

    /// <summary>True when the bike on display is the one the player rides.</summary>
    public bool ShowsRiddenBike => bike_index == Prefs.GetInt(ProgressKeys.Current_Bike);

    /// <summary>True when the player owns the bike on display.</summary>
    public bool ShowsOwnedBike => IsOwned(bike_index);

    private static bool IsOwned(int index) => index == 0 || (index > 0 && ProgressKeys.IsVehiclePurchased(index));

    private int Count => Bike_prefabs?.Length ?? 0;

    private BikePrefab? BikeAt(int index) =>
        Bike_prefabs != null && index >= 0 && index < Bike_prefabs.Length ? Bike_prefabs[index] : null;

    private bool SetModel(int index, bool visible) => ObjectVisibility.Set(BikeAt(index)?.vehicle, visible);

    private bool ShowBalance()
    {
        if (!EngineObject.Alive(Total_Coin)) return false;
        Total_Coin!.Content = Prefs.GetInt(ProgressKeys.Total_Coin).ToString(CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>The buy panel shows the price of a bike not owned; the starter bike never shows it.</summary>
    private bool ApplyBuyPanelRule()
    {
        // An index off the list (an empty list) owns nothing; the price step below then finds no bike and stops.
        bool owned = bike_index >= 0 && ProgressKeys.IsVehiclePurchased(bike_index);
        if (bike_index == 0 || owned) return ObjectVisibility.Hide(Buy_Panel);
        if (!ObjectVisibility.Show(Buy_Panel)) return false;
        var bike = BikeAt(bike_index);
        if (bike == null || !EngineObject.Alive(vehicle_cost)) return false;
        vehicle_cost!.Content = bike.price.ToString(CultureInfo.InvariantCulture);
        return true;
    }

    private void Orbit()
    {
        float dt = Time.DeltaTime;
        var camera = Camera.Main;
        if (Input.TouchCount == 1)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Moved)
            {
                x = Mathf.Lerp(x, Mathf.Clamp(touch.DeltaPosition.X, -2f, 2f) * cameraRotateSpeed, dt * 3f);
                if (!EngineObject.Alive(camera)) return;
                camera!.FieldOfView = Mathf.Lerp(Mathf.Clamp(camera.FieldOfView, 50f, 60f), 50f, dt);
            }
        }
        else
        {
            x = Mathf.Lerp(x, cameraRotateSpeed * 0.02f, dt * 3f);
            if (!EngineObject.Alive(camera)) return;
            camera!.FieldOfView = Mathf.Lerp(camera.FieldOfView, 60f, dt);
        }
        if (!EngineObject.Alive(vehicleRoot)) return;
        Transform.RotateAround(vehicleRoot!.Position, Vector3.UnitY, x);
    }
}
