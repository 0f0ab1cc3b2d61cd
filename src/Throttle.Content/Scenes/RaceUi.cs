/*
 * Builds the whole canvas of a race in code and hands back its widgets in one object for other
 * code to wire. Build lays out the dashboard, touch controls, information, finish, claim and
 * game-over panels, hides the panels that start closed, then puts the loading overlay on top.
 * Buttons whose targets exist inside Build get their handler at once; those that need the race
 * camera or the finish are left without one, and RaceStart and RaceScene add the listeners
 * afterwards. Positions directly under the canvas count from the top left with y growing
 * downwards, while children of a panel are offset from its centre.
 */
using System.Numerics;
using Throttle.Content.Ui;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;
using Throttle.Game.Bike;
using Throttle.Game.Coins;
using Throttle.Game.Flow;

namespace Throttle.Content.Scenes;

/// <summary>The screens of a race: in-race interface, information panel, finish panels, game over, loading.</summary>
public sealed class RaceUi
{
    /// <summary>
    /// Root of the screens; its GameObject also carries components that are not widgets, such as
    /// the loader and coin effects added here and the race clock, level marker and police-light
    /// switch added by the scene builders.
    /// </summary>
    public required Canvas Canvas;
    /// <summary>
    /// The finish receives this object as Hide_Ui, so whatever is parented to it leaves the screen
    /// together: dashboard, clock, buttons, touch controls and information panel. Anything that
    /// must outlast the finish belongs under the canvas instead.
    /// </summary>
    public required GameObject RaceInterface;
    public required GameObject LoadingScreen;
    public required Slider LoadingBar;
    public required Load_Levels Menu;
    public required GameObject RaceInfoPanel;
    public required Button RaceInfoOk;
    public required Text SpeedText;
    public required Text GearText;
    public required Text ClockText;
    public required Image TachometerNeedle;
    public required Image ShiftBar;
    public required GameObject TouchControls;
    public required Button CameraButton;
    public required Button LightsButton;
    public required Button ResetButton;
    public required ItemDisplayer CoinCounter;
    /// <summary>
    /// RaceScene clears this controller's _popPosition when a replay plays, so code that uses the
    /// position has to cope with null.
    /// </summary>
    public required CollectingEffectController Coins;
    public required GameObject FinishPanel;
    public required GameObject VictoryImage;
    public required GameObject CoinPanel;
    public required FinishReward Reward;
    public required RaceResults Results;
    /// <summary>
    /// Gets three listeners in RaceScene.Finish: one starts the claim, the others switch off the
    /// coin panel and the finish panel.
    /// </summary>
    public required Button ClaimOffer;
    public required Button NextLevel;
    public required Button FinishRestart;
    public required Button FinishHome;
    public required GameObject ClaimPanel;
    public required Text ClaimBikeName;
    public required Button ClaimButton;
    public required Button SkipClaimButton;
    public required GameObject UnlockedPanel;
    public required GameObject CoinPosition;
    public required GameObject GameOverPanel;
    /// <summary>
    /// Keyed by control name. RaceStart looks up "throttle", "brake", "left", "right", "handbrake"
    /// and "nitro" by indexer, so a renamed or missing key throws while the race is being built.
    /// </summary>
    public required Dictionary<string, HoldButton> Holds;

    /// <summary>
    /// The level number only goes into the titles here; its range is checked elsewhere. The beyond
    /// text is placed in mid-sentence before "ends the race", so it must be a singular noun phrase
    /// in lower case, as the default is.
    /// </summary>
    public static RaceUi Build(int level, string title, string beyond = "the water")
    {
        var canvas = UiKit.Canvas("RaceCanvas");
        var t = canvas.Transform;
        // Made first because the loader needs it, yet it must cover everything; the end of this
        // method therefore moves it to the last place among its siblings.
        var (overlay, bar) = UiKit.LoadingOverlay(t);
        var menu = canvas.GameObject.AddComponent<Load_Levels>();
        menu.loadingScreen = overlay;
        menu.loadingBar = bar;

        // In-race interface: hidden at the finish.
        var race = new GameObject("RaceInterface", t);
        var rt = race.Transform;
        // Dashboard, bottom right: a tachometer with a tick every 1000 rpm, placed with the race camera's own needle
        // rotation (the needle stands upright unturned), speed and gear beside it, the nitro bar below.
        var centre = new Vector3(1140, 575, 0);
        var dial = UiKit.Panel(rt, "Dial", centre.X, centre.Y, 220, 220, Color.White, blocksPointer: false);
        dial.Texture = UiArt.Dial;
        // Seven ticks, 0 to 6000; those at 5000 and 6000 are red.
        for (int rpm = 0; rpm <= 6000; rpm += 1000)
        {
            var turn = BikeCamera.NeedleRotation(BikeCamera.TachometerAngle(rpm));
            var tick = UiKit.Panel(rt, "Tick" + rpm, 0, 0, 5, 18, rpm >= 5000 ? new Color(1f, 0.2f, 0.15f, 1f) : Color.White, blocksPointer: false);
            // With y growing downwards, (0, -88) is straight up from the dial's centre, and the
            // turn swings it round to this speed's angle. The tick takes the same turn, so its 18
            // units lie along the radius, from 79 to 97 inside a dial of radius 110.
            tick.Transform.LocalPosition = centre + Vector3.Transform(new Vector3(0, -88, 0), turn);
            tick.Transform.LocalRotation = turn;
            // The scale is labelled in thousands, so 3000 shows as "3".
            var label = UiKit.Label(rt, "Rpm" + rpm, (rpm / 1000).ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 0, 36, 24, 18);
            // Only the position is turned, on a smaller circle of 66; the label keeps its own
            // rotation so that the digits stay upright.
            label.Transform.LocalPosition = centre + Vector3.Transform(new Vector3(0, -66, 0), turn);
        }
        var needleGo = new GameObject("TachometerNeedle", rt);
        needleGo.Transform.LocalPosition = centre;
        var needle = needleGo.AddComponent<Image>();
        needle.Size = new Vector2(6, 92);
        // The pivot is the middle of the bottom edge, which sits on the dial's centre, so a
        // rotation swings the needle about its foot. A centred pivot would make it spin like a
        // propeller.
        needle.Pivot = new Vector2(0.5f, 1f);
        needle.Color = new Color(1f, 0.3f, 0.1f, 1f);
        needle.RaycastTarget = false;
        // Created after the needle so that it draws over the needle's foot.
        var hub = UiKit.Panel(rt, "Hub", centre.X, centre.Y, 20, 20, new Color(0.85f, 0.85f, 0.85f, 1f), blocksPointer: false);
        hub.Texture = UiArt.Disc;
        var readout = UiKit.Panel(rt, "Readout", 930, 600, 160, 150, UiKit.PanelColor, blocksPointer: false);
        var speed = UiKit.Label(readout.Transform, "Speed", "0", 0, -30, 150, 56, 50, Color.White);
        UiKit.Label(readout.Transform, "Unit", "km/h", 0, 8, 150, 22, 18, new Color(1, 1, 1, 0.7f));
        var gear = UiKit.Label(readout.Transform, "Gear", "N", 0, 45, 150, 46, 38, Color.White);
        var shiftBack = UiKit.Panel(rt, "NitroBack", 1030, 700, 380, 12, new Color(0.1f, 0.1f, 0.15f, 0.8f), blocksPointer: false);
        var shiftGo = new GameObject("Nitro", shiftBack.Transform);
        // Half of the 380 wide back puts this at its left edge. With the pivot on the left as
        // well, a change of the bar's width is taken up at the right end.
        shiftGo.Transform.LocalPosition = new Vector3(-190, 0, 0);
        var shift = shiftGo.AddComponent<Image>();
        shift.Size = new Vector2(380, 12);
        shift.Pivot = new Vector2(0f, 0.5f);
        shift.Color = new Color(0.2f, 0.7f, 1f, 1f);
        shift.RaycastTarget = false;

        // A dark copy just behind the title keeps it readable over snow, sand and a bright sky.
        UiKit.Label(rt, "LevelTitleShadow", $"LEVEL {level}  {title.ToUpperInvariant()}", 332, 102, 600, 36, 24, new Color(0, 0, 0, 0.55f), TextAnchor.MiddleLeft);
        UiKit.Label(rt, "LevelTitle", $"LEVEL {level}  {title.ToUpperInvariant()}", 330, 100, 600, 36, 24, new Color(1, 1, 1, 0.85f), TextAnchor.MiddleLeft);
        // The coin counter stays on screen after the finish (outside the race interface the finish hides): the
        // reward's coins fly into it.
        var coinCounter = MenuScenes.CoinCounter(t, 1120, 100);
        // The race clock, from the first throttle to the line.
        var clockBox = UiKit.Panel(rt, "RaceClock", 1060, 160, 190, 48, UiKit.PanelColor, blocksPointer: false);
        var clockText = UiKit.Label(clockBox.Transform, "Time", "0:00.00", 0, 0, 180, 44, 34, Color.White);
        // These three have no handler yet, because the camera they act on is made later;
        // RaceStart.Camera adds the listeners.
        var camButton = UiKit.Button(rt, "CameraSwitch", "CAM", 1220, 200, 90, 56, null, null, 22);
        var lightsButton = UiKit.Button(rt, "Lights", "LIGHTS", 1220, 264, 90, 56, null, null, 20);
        var resetButton = UiKit.Button(rt, "Reset", "RESET", 1220, 328, 90, 56, null, null, 20);

        // On-screen controls for the touch control mode (hidden in keyboard mode): steering with the hand brake
        // and nitro above it on the left, gas with the brake above it between the bike and the speed box.
        var touch = new GameObject("TouchControls", rt);
        // Left active here; RaceStart.Camera wires press and release for each key and then hides
        // the parent object.
        var holds = new Dictionary<string, HoldButton>
        {
            ["left"] = UiKit.HoldButton(touch.Transform, "SteerLeft", "<", 90, 620, 130, 130),
            ["right"] = UiKit.HoldButton(touch.Transform, "SteerRight", ">", 240, 620, 130, 130),
            ["throttle"] = UiKit.HoldButton(touch.Transform, "Throttle", "GAS", 775, 620, 120, 130),
            ["brake"] = UiKit.HoldButton(touch.Transform, "Brake", "BRAKE", 775, 470, 120, 100),
            ["handbrake"] = UiKit.HoldButton(touch.Transform, "HandBrake", "HAND", 90, 470, 130, 100),
            ["nitro"] = UiKit.HoldButton(touch.Transform, "Nitro", "NITRO", 240, 470, 130, 100),
        };

        // Race information panel: shown a second after the start, closed with OK.
        // Above the bike, so the road stays in view while it is open; part of the race interface, so the
        // finish puts it away with the rest.
        var info = UiKit.Panel(rt, "Race_info_Panel", 640, 190, 560, 250, UiKit.PanelColor);
        UiKit.Label(info.Transform, "Title", $"LEVEL {level}", 0, -96, 520, 46, 38, UiKit.Accent);
        UiKit.Label(info.Transform, "Name", title, 0, -60, 520, 30, 24);
        // With the default text the second line reads "Stay on the road: the water ends the race."
        UiKit.Label(info.Transform, "Goal", $"Ride to the finish line and collect the coins.\nStay on the road: {beyond} ends the race.",
            0, -14, 520, 56, 19);
        // The keys in force, as the options have them.
        var keys = UiKit.Label(info.Transform, "Keys", "", 0, 38, 540, 40, 15, new Color(1, 1, 1, 0.75f));
        var hint = keys.GameObject.AddComponent<Throttle.Game.Flow.ControlsHint>();
        hint.text = keys;
        hint.format = b => Throttle.Game.Flow.GameControls.RideHint(b, "\n");
        // RaceStart.Build attaches the closing action; the shortcut below lets Enter or the
        // gamepad's south button stand in for a click.
        var ok = UiKit.Button(info.Transform, "OK", "OK  (Enter)", 0, 92, 200, 44, null, UiKit.Accent, 24);
        UiKit.Shortcut(ok, Throttle.Engine.Input.KeyCode.Enter, gamepadSouth: true);

        // Coins that fly into the counter.
        var pop = new GameObject("PopPosition", t);
        pop.Transform.LocalPosition = new Vector3(640, 360, 0);
        var effects = canvas.GameObject.AddComponent<CollectingEffectController>();
        // The icons' destination is the counter itself, so moving the counter moves the end of
        // their flight too.
        effects._itemDisplayer = coinCounter.Transform;
        effects._popPosition = pop.Transform;
        effects._emissionRate = 0.08f;
        effects._expansionMode = CollectingAnimation.EXPANSION_MODE.EXPLOSION;
        effects._itemPrefab = CoinIcon();
        effects._playSoundMode = CollectingAnimation.PLAY_SOUND_MODE.AT_THE_END;
        var coinSound = canvas.GameObject.AddComponent<Throttle.Engine.Audio.AudioSource>();
        // Without this the coin sound would play as the scene starts.
        coinSound.PlayOnAwake = false;
        coinSound.Clip = GameSounds.Coin();

        // Finish panels.
        var finish = UiKit.Panel(t, "Finish_panel", 640, 360, 700, 580, UiKit.PanelColor);
        // Shares the centre of the finish panel with the coin panel. It is not switched off below,
        // so it appears as soon as the finish panel does, while the coin panel needs switching on
        // separately.
        var victory = UiKit.Label(finish.Transform, "Victory_Img", "VICTORY!", 0, 0, 660, 140, 110, UiKit.Gold).GameObject;
        // A fully transparent container: the finish panel supplies the background, and this one
        // groups the results and reward so they can be shown or hidden as one.
        var coinPanel = UiKit.Panel(finish.Transform, "Coin_panel", 0, 0, 680, 440, new Color(0, 0, 0, 0), blocksPointer: false);
        var cp = coinPanel.Transform;
        UiKit.Label(cp, "Heading", "RACE COMPLETE", 0, -188, 620, 50, 40, UiKit.Accent);
        // The results: time and best, medal and record, coins picked up, then the reward.
        var results = coinPanel.GameObject.AddComponent<RaceResults>();
        // The labels start empty for RaceResults to fill; its clock and coin sources are assigned
        // later by RaceScene.Build.
        results.timeText = UiKit.Label(cp, "RaceTime", "", -165, -135, 320, 44, 32, Color.White);
        results.bestText = UiKit.Label(cp, "BestTime", "", 165, -135, 320, 44, 32, new Color(1, 1, 1, 0.85f));
        var medalDisc = UiKit.Panel(cp, "MedalDisc", -302, -92, 34, 34, Color.White, blocksPointer: false);
        medalDisc.Texture = UiArt.Disc;
        results.medalImage = medalDisc;
        results.medalText = UiKit.Label(cp, "Medal", "", -140, -92, 260, 40, 30, Color.White, TextAnchor.MiddleLeft);
        results.recordText = UiKit.Label(cp, "NewRecord", "", 165, -92, 320, 40, 30, UiKit.Accent);
        results.nextMedalText = UiKit.Label(cp, "NextMedal", "", -165, -60, 320, 26, 19, new Color(1, 1, 1, 0.7f));
        results.coinsText = UiKit.Label(cp, "CoinsPickedUp", "", 165, -60, 320, 26, 19, new Color(1, 1, 1, 0.85f));
        UiKit.Label(cp, "RewardLabel", "REWARD", -130, -12, 200, 50, 28, Color.White, TextAnchor.MiddleRight);
        var rewardText = UiKit.Label(cp, "Reward", "+500", 110, -12, 240, 60, 50, UiKit.Gold, TextAnchor.MiddleLeft);
        // Must exist before the two buttons below, since they bind directly to its methods.
        var reward = coinPanel.GameObject.AddComponent<FinishReward>();
        reward.rewardText = rewardText;
        var collect = UiKit.Button(cp, "Collect", "COLLECT", -150, 55, 260, 60, reward.Collect, UiKit.Accent, 30);
        var dbl = UiKit.Button(cp, "DoubleIt", "DOUBLE IT (video)", 150, 55, 260, 60, reward.DoubleIt, null, 24);
        reward.collectButton = collect.GameObject;
        reward.doubleButton = dbl.GameObject;
        // One parent for the four buttons that follow, so FinishReward can reveal them with a
        // single switch through afterPaid. They are built while it is active and it is hidden
        // afterwards.
        var after = new GameObject("AfterReward", cp);
        var claimOffer = UiKit.Button(after.Transform, "ClaimBike", "CLAIM A BIKE", 0, 110, 420, 52, null, UiKit.Gold, 26);
        var next = UiKit.Button(after.Transform, "Next", "NEXT LEVEL", 0, 175, 300, 52, null, UiKit.Accent, 26);
        var restart = UiKit.Button(after.Transform, "Restart", "RESTART", -230, 175, 150, 52, null, null, 22);
        var home = UiKit.Button(after.Transform, "Home", "HOME", 230, 175, 150, 52, null, null, 22);
        after.SetActive(false);
        reward.afterPaid = after;

        // Sits under the canvas rather than the finish panel, because claiming switches the finish
        // panel off and would take a child of it along.
        var claim = UiKit.Panel(t, "Bike_Claim_panel", 640, 600, 700, 180, UiKit.PanelColor);
        UiKit.Label(claim.Transform, "Heading", "A NEW BIKE IS WAITING", 0, -62, 640, 44, 32, UiKit.Gold);
        var claimName = UiKit.Label(claim.Transform, "ClaimBikeName", "", 0, -24, 640, 36, 28, Color.White);
        var claimButton = UiKit.Button(claim.Transform, "Claim", "CLAIM", -130, 35, 220, 64, null, UiKit.Accent, 30);
        var skip = UiKit.Button(claim.Transform, "Loss_it", "NO THANKS", 130, 35, 220, 64, null, null, 24);
        var unlocked = UiKit.Panel(t, "Bike_Unlocked_panel", 640, 120, 700, 110, UiKit.PanelColor);
        UiKit.Label(unlocked.Transform, "Text", "BIKE UNLOCKED!", 0, 0, 640, 80, 56, UiKit.Gold);
        var coinPos = new GameObject("Coin_position", t);
        coinPos.Transform.LocalPosition = new Vector3(640, 300, 0);

        // Game over.
        var over = UiKit.Panel(t, "GameOver_panel", 640, 360, 620, 320, new Color(0.25f, 0.04f, 0.04f, 0.92f));
        UiKit.Label(over.Transform, "Title", "GAME OVER", 0, -80, 560, 90, 72, Color.White);
        // Game over does not depend on the finish, so its buttons go straight to the loader added
        // above.
        UiKit.Button(over.Transform, "Restart", "RESTART", -130, 70, 220, 64, menu.Restart, UiKit.Accent, 28);
        UiKit.Button(over.Transform, "Home", "HOME", 130, 70, 220, 64, menu.Home, null, 28);

        // Switched off only after their contents are complete. The coin panel is inside the finish
        // panel, so both must be active before the results show.
        foreach (var go in new[] { info.GameObject, finish.GameObject, coinPanel.GameObject, claim.GameObject, unlocked.GameObject, over.GameObject, coinPos })
            go.SetActive(false);
        // The order of these two calls matters: later siblings draw on top, so the overlay goes
        // last and covers the panels and the pop position.
        pop.Transform.SetAsLastSibling();
        overlay.Transform.SetAsLastSibling();

        // The fields are required, so a new one has to be set here as well or the code will not
        // compile.
        return new RaceUi
        {
            Canvas = canvas, RaceInterface = race, LoadingScreen = overlay, LoadingBar = bar, Menu = menu,
            RaceInfoPanel = info.GameObject, RaceInfoOk = ok, SpeedText = speed, GearText = gear, ClockText = clockText, TachometerNeedle = needle,
            ShiftBar = shift, TouchControls = touch, CameraButton = camButton, LightsButton = lightsButton, ResetButton = resetButton,
            CoinCounter = coinCounter, Coins = effects, FinishPanel = finish.GameObject, VictoryImage = victory,
            CoinPanel = coinPanel.GameObject, Reward = reward, Results = results, ClaimOffer = claimOffer, NextLevel = next, FinishRestart = restart,
            FinishHome = home, ClaimPanel = claim.GameObject, ClaimBikeName = claimName, ClaimButton = claimButton, SkipClaimButton = skip,
            UnlockedPanel = unlocked.GameObject, CoinPosition = coinPos, GameOverPanel = over.GameObject, Holds = holds,
        };
    }

    /// <summary>The coin icon that flies into the counter.</summary>
    public static Prefab CoinIcon() => new("CoinIcon", () =>
    {
        // The prefab holds this factory rather than a finished object, so the icon's set-up
        // belongs inside it.
        var go = new GameObject("CoinIcon");
        var img = go.AddComponent<Image>();
        img.Size = new Vector2(40, 40);
        img.Color = Color.White;
        img.Texture = UiArt.Coin;
        // Icons cross the finish buttons on their way to the counter and must not catch the clicks
        // meant for them.
        img.RaycastTarget = false;
        // The icon stays invisible until its image is enabled; the animation gets the image below
        // so that it can reach it.
        img.Enabled = false;
        var anim = go.AddComponent<CollectingAnimation>();
        anim._image = img;
        return go;
    });
}
