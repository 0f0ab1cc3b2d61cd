/*
 * Lays out the garage in one pass: first the reframed showroom camera and the lit stand, then the
 * bikes, then the canvas with its labels and buttons. Bike_Select, on the camera's object, is
 * given the models, prices, texts and buy panel, and the buttons call its methods. BikeNameplate
 * reads from that same component, while Load_Levels handles the way home. Both Bike_Select and
 * Load_Levels share one loading overlay and bar.
 */
using System.Numerics;
using Throttle.Content.Bikes;
using Throttle.Content.Ui;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Engine.UI;
using Throttle.Game.Flow;
using Throttle.Game.Garage;

namespace Throttle.Content.Scenes;

/// <summary>The garage: a turntable with the eleven bikes, the orbiting camera, coins, the buy panel and select.</summary>
public static class GarageScene
{
    public static void Build()
    {
        // Without spin the showroom brings no ground and no bike of its own, so the stand and
        // floor below do not clash with them.
        var cam = Backdrop.Showroom("GarageBackdrop", spin: false);
        cam.FieldOfView = 60f;
        cam.BackgroundColor = new Color(0.16f, 0.17f, 0.22f, 1f);
        // Framed so that the rider's helmet stays clear of the bike's name and status above it.
        cam.Transform.Position = new Vector3(0, 1.55f, -4.2f);
        // Must follow the move, or the view would be aimed from the showroom's old position.
        cam.Transform.LookAt(new Vector3(0, 1.05f, 0));

        var stand = new GameObject("Stand");
        BikeVisual.Part(stand.Transform, "Turntable", Primitives.Cylinder(48), new Vector3(0, -0.05f, 0), new Vector3(3.2f, 0.05f, 3.2f),
            new Color(0.3f, 0.32f, 0.36f, 1f));
        BikeVisual.Part(stand.Transform, "Floor", Primitives.Plane(40, 4), new Vector3(0, -0.1f, 0), Vector3.One, new Color(0.12f, 0.12f, 0.14f, 1f));
        var lampGo = new GameObject("Lamp", stand.Transform);
        lampGo.Transform.LocalPosition = new Vector3(1.5f, 3f, -1.5f);
        var lamp = lampGo.AddComponent<Light>();
        lamp.Type = LightType.Point;
        // The lamp hangs about 3.7 from the stand's origin (1.5, 3, -1.5), well within this range,
        // on the camera's side of the bike.
        lamp.Range = 12f;
        lamp.Intensity = 1.4f;
        lamp.Color = new Color(1f, 0.9f, 0.75f, 1f);

        var canvas = UiKit.Canvas();
        var t = canvas.Transform;
        // Made before the components that need it, and so before the other widgets; the last line
        // of the method moves it back on top.
        var (overlay, bar) = UiKit.LoadingOverlay(t);
        var garage = cam.GameObject.AddComponent<Bike_Select>();
        garage.loadingScreen = overlay;
        garage.loadingBar = bar;
        garage.vehicleRoot = stand.Transform;
        var bikes = new Bike_Select.BikePrefab[BikeCatalog.Count];
        for (int i = 0; i < bikes.Length; i++)
        {
            var style = BikeCatalog.Get(i);
            var model = BikeVisual.DisplayModel(style, stand.Transform);
            model.Transform.LocalRotation = Quat.Euler(0, 60, 0);
            // Every model shares the one stand, so each starts hidden; otherwise they would all
            // show through one another.
            model.SetActive(false);
            // Model and price come from the same catalog entry, so index i means one bike
            // throughout the array.
            bikes[i] = new Bike_Select.BikePrefab { vehicle = model, price = style.Price };
        }
        garage.Bike_prefabs = bikes;

        // The top row stands below the place of the advertising banner.
        UiKit.Label(t, "Title", "GARAGE", 640, 90, 600, 60, 52, UiKit.Accent);
        var coins = UiKit.Panel(t, "CoinBox", 1120, 90, 220, 56, UiKit.PanelColor, blocksPointer: false);
        UiKit.Panel(coins.Transform, "CoinIcon", -80, 0, 40, 40, Color.White, blocksPointer: false).Texture = UiArt.Coin;
        garage.Total_Coin = UiKit.Label(coins.Transform, "Total_Coin", "0", 20, 0, 150, 50, 30, UiKit.Gold, TextAnchor.MiddleLeft);

        var nameText = UiKit.Label(t, "BikeName", "", 640, 145, 700, 46, 36);
        var plate = canvas.GameObject.AddComponent<BikeNameplate>();
        plate.garage = garage;
        plate.label = nameText;
        plate.status = UiKit.Label(t, "BikeStatus", "", 640, 183, 700, 30, 24, UiKit.Gold);
        // Names are listed in the catalog's own order, which has to agree with Get(i) above for a
        // name to match its model.
        plate.names = BikeCatalog.All.Select(b => b.Name).ToArray();

        UiKit.Button(t, "Previous", "<", 90, 380, 100, 120, garage.Pre_Vehicle, null, 60);
        UiKit.Button(t, "Next", ">", 1190, 380, 100, 120, garage.Next_Vehicle, null, 60);

        // The price and the Buy button are children of this panel, so hiding Buy_Panel hides them
        // with it.
        var buy = UiKit.Panel(t, "Buy_Panel", 640, 590, 420, 110, UiKit.PanelColor);
        UiKit.Label(buy.Transform, "PriceLabel", "PRICE", -120, -25, 160, 40, 24);
        garage.vehicle_cost = UiKit.Label(buy.Transform, "vehicle_cost", "0", -120, 15, 160, 44, 34, UiKit.Gold);
        UiKit.Button(buy.Transform, "Buy", "BUY", 95, 0, 190, 70, garage.Buy_Vehicle, UiKit.Accent, 32);
        garage.Buy_Panel = buy.GameObject;

        UiKit.Button(t, "Select", "SELECT  >", 1080, 660, 260, 70, garage.Select_Bike, UiKit.Accent, 32);
        var home = canvas.GameObject.AddComponent<Load_Levels>();
        home.loadingScreen = overlay;
        home.loadingBar = bar;
        // Esc goes back home, as on the desktop one expects.
        UiKit.Shortcut(UiKit.Button(t, "Home", "HOME  (Esc)", 120, 660, 200, 56, home.Home), Throttle.Engine.Input.KeyCode.Escape);
        // Later siblings are drawn over earlier ones, so this has to stay after the last widget is
        // added for the overlay to cover the whole screen.
        overlay.Transform.SetAsLastSibling();
    }
}
