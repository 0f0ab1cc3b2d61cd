using System.Globalization;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Engine.Storage;
using Throttle.Engine.UI;
using Throttle.Game.Ads;
using Throttle.Game.Flow;

namespace Throttle.Game.Bike;

/// <summary>
/// The race camera of every race scene. Before the first frame it spawns the bike chosen in the garage at the
/// start point, records the scene as the last level started and schedules the race information panel. Every
/// frame it places the camera (a smoothed chase view, fixed views the player cycles through, or a look at the
/// fallen rider), fills the dashboard and answers the G, R, E and C keys. Its public operations are the
/// targets of the on-screen controls.
/// </summary>
public sealed partial class BikeCamera : Behaviour
{
    private const float InfoPanelDelay = 1f;
    private const float ResetCooldown = 2f;

    /// <summary>Race information panel: hidden at start, shown a second later.</summary>
    public GameObject? Race_info_Panel;

    /// <summary>Where the bike is spawned.</summary>
    public Transform? StartPoint;

    /// <summary>Rideable bike templates in the shared bike order.</summary>
    public Prefab?[] Bike_prefab = Array.Empty<Prefab?>();

    /// <summary>Root of the spawned bike.</summary>
    public Transform? target;

    /// <summary>The rider, looked at after a crash.</summary>
    public Transform? BikerMan;

    /// <summary>Smoothing time of the chase yaw, seconds.</summary>
    public float smooth = 0.3f;

    /// <summary>Chase distance behind the pivot.</summary>
    public float distance = 5f;

    /// <summary>Height of the chase pivot above the bike's origin.</summary>
    public float height = 1f;

    /// <summary>Pitch of the chase view, degrees (positive looks down).</summary>
    public float Angle = 20f;

    /// <summary>Fixed camera views (taken from the spawned bike).</summary>
    public List<Transform> cameraSwitchView = new();

    public BikeUIClass BikeUI = new();

    /// <summary>Whether starting here counts as starting a race level (stores the scene as the last level started).</summary>
    public bool recordsLevel = true;

    /// <summary>What the restart key does instead of loading the scene again (a ride that lives inside another screen).</summary>
    public Action? restart;

    /// <summary>Layers that shorten the chase distance when they block the view; none by default.</summary>
    public int lineOfSightMask;

    /// <summary>Layers of trigger volumes that also shorten the chase distance (they block the view, not the bike).</summary>
    public int lineOfSightVolumes;

    public float yVelocity;

    /// <summary>Kept for a pitch smoothing; the pitch is fixed at <see cref="Angle"/>.</summary>
    public float xVelocity;

    /// <summary>0 the chase view; k selects fixed view k − 1.</summary>
    public int Switch;

    public int gearst;

    /// <summary>Tachometer needle angle, degrees.</summary>
    public float thisAngle = -150f;

    /// <summary>Remaining cooldown of the bike reset, seconds.</summary>
    public float restTime;

    public Rigidbody? myRigidbody;
    public BikeControl? bikeScript;

    /// <summary>Police light state: 1 on, 0 off.</summary>
    public int PLValue;

    /// <summary>The dashboard widgets.</summary>
    public sealed class BikeUIClass
    {
        public Image? tachometerNeedle;
        public Image? barShiftGUI;
        public Text? speedText;
        public Text? GearText;
    }

    /// <summary>When 0 or more, the bike spawned instead of the one ridden (a replay rides its own bike).</summary>
    public int spawnBike = -1;

    /// <summary>Index of the bike spawned (−1 before the spawn).</summary>
    public int SpawnedBike { get; private set; } = -1;

    /// <summary>Told the spawned bike right after the spawn, before its first physics step.</summary>
    public Action<BikeControl>? bikeSpawned;

    private Camera? cam;

    // ---- race start ------------------------------------------------------------------------------

    protected override void Start()
    {
        if (Race_info_Panel != null && Race_info_Panel.IsAlive) Race_info_Panel.SetActive(false);
        Invoke(nameof(Show_Race_Info_Panel), InfoPanelDelay);
        // Only a race level is a level started: a ride elsewhere (a player's road) must not unlock levels.
        if (recordsLevel) Prefs.SetInt(ProgressKeys.Current_Level_number, SceneManager.GetActiveScene().BuildIndex);

        int index = spawnBike >= 0 ? spawnBike : Prefs.GetInt(ProgressKeys.Current_Bike);
        if (index < 0 || index >= Bike_prefab.Length)
        {
            // A stored bike off the list would leave an empty race: the starter bike rides instead.
            if (Bike_prefab.Length == 0) return;
            ReportMissingBike(index);
            index = 0;
        }
        var template = Bike_prefab[index];
        if (template == null || !EngineObject.Alive(StartPoint)) return;
        SpawnedBike = index;
        var copy = template.Spawn(StartPoint!.Position, StartPoint.Rotation);
        target = copy.Transform;

        bikeScript = copy.GetComponent<BikeControl>();
        myRigidbody = copy.GetComponent<Rigidbody>();
        if (bikeScript != null)
        {
            bikeScript.resetAction = LiftBike;
            bikeSpawned?.Invoke(bikeScript);
        }
        var setting = bikeScript?.bikeSetting;
        if (setting == null) return;
        // The player's gearbox choice holds on every bike: a manual gearbox answers Page Up and Page Down.
        if (Runtime.Current.TryGet<GameOptions>()?.ManualGearbox == true) setting.automaticGear = false;
        cameraSwitchView = setting.cameraSwitchView;
        BikerMan = setting.bikerMan;
    }

    private sealed class MissingBikeReported
    {
        public bool Done;
    }

    private static void ReportMissingBike(int index)
    {
        var reported = Runtime.Current.Scenes.Persistent.GetService(_ => new MissingBikeReported());
        if (reported.Done) return;
        reported.Done = true;
        Log.Warning($"Current_Bike {index.ToString(CultureInfo.InvariantCulture)} is not a bike of this game; riding bike 0");
    }

    // ---- on-screen controls ----------------------------------------------------------------------

    private BikeControl? Bike => target != null && target.IsAlive && EngineObject.Alive(bikeScript) ? bikeScript : null;

    public void BikeAccelForward(float amount)
    {
        if (Bike is { } b) b.accelFwd = amount;
    }

    public void BikeAccelBack(float amount)
    {
        if (Bike is { } b) b.accelBack = amount;
    }

    public void BikeSteer(float amount)
    {
        if (Bike is { } b) b.steerAmount = amount;
    }

    public void BikeHandBrake(bool HBrakeing)
    {
        if (Bike is { } b) b.brake = HBrakeing;
    }

    public void BikeShift(bool Shifting)
    {
        if (Bike is { } b) b.shift = Shifting;
    }

    public void CameraSwitch()
    {
        Switch++;
        if (Switch > (cameraSwitchView?.Count ?? 0)) Switch = 0;
    }

    public void PoliceLightSwitch()
    {
        if (target == null || !target.IsAlive) return;
        var lights = target.Root.GetComponent<PoliceLights>();
        if (lights == null) return;
        PLValue++;
        if (PLValue > 1) PLValue = 0;
        lights.activeLight = PLValue == 1;
    }

    /// <summary>Puts the bike back on its wheels (with a cooldown); the lift acts in the next physics step.</summary>
    public void RestBike()
    {
        if (Bike is not { } bike || restTime != 0f) return;
        if (!EngineObject.Alive(myRigidbody)) return;
        bike.resetAction = LiftBike;
        // Upright, heading where the camera looks at the press.
        bike.PressReset(Transform.EulerAngles.Y);
        restTime = ResetCooldown;
    }

    /// <summary>The reset itself, in the physics step that takes the press (a replayed press comes here too).</summary>
    private void LiftBike(float yaw)
    {
        // An upward force of 500000 N for a step is an impulse of 10000 N·s: it threw a 200 kg bike into the air at
        // 50 m/s. The bike is placed back on its wheels instead (on the road when there is one, else where it is,
        // facing where the camera looked), at rest.
        if (Bike is { } bike) BikeRecovery.PutBack(bike, yaw);
    }

    public void Show_Race_Info_Panel()
    {
        AdsController.banner_hide = 1;
        if (Race_info_Panel != null && Race_info_Panel.IsAlive) Race_info_Panel.SetActive(true);
    }

    public void Hide_Race_Info_Panel_okbtn()
    {
        AdsController.adcounter = 1;
        AdsController.banner_hide = 0;
        if (Race_info_Panel != null && Race_info_Panel.IsAlive) Race_info_Panel.SetActive(false);
    }

    // ---- per frame -------------------------------------------------------------------------------

    protected override void Update()
    {
        if (target == null || !target.IsAlive) return;
        bikeScript = target.GetComponent<BikeControl>();
        myRigidbody = target.GetComponent<Rigidbody>();
        var bike = bikeScript;
        if (bike == null) return;

        if (GameControls.Pressed(GameControls.Reset)) RestBike();
        // A replay is watched, not ridden: its restart is the watcher's Esc.
        if (GameControls.Pressed(GameControls.Restart) && bike.inputSource == null)
        {
            if (restart != null) restart();
            else SceneManager.LoadScene(SceneManager.GetActiveScene().BuildIndex);
        }
        if (GameControls.Pressed(GameControls.Lights)) PoliceLightSwitch();

        float dt = Time.DeltaTime;
        if (restTime != 0f) restTime = Mathf.MoveTowards(restTime, 0f, dt);

        ShowBikeUI();

        cam ??= GetComponent<Camera>();
        if (cam != null) cam.FieldOfView = Mathf.Clamp(bike.speed / 10f + 60f, 60f, 90f) + SpeedWidening();

        if (GameControls.Pressed(GameControls.Camera)) CameraSwitch();

        var t = Transform;
        if (bike.crash)
        {
            if (!EngineObject.Alive(BikerMan)) return;
            var look = BikerMan!.Position - t.Position;
            if (look.LengthSquared() > 1e-10f) t.Rotation = Quat.LookRotation(look, Vector3.UnitY);
        }
        else if (Switch != 0)
        {
            int i = Switch - 1;
            if (cameraSwitchView == null || i >= cameraSwitchView.Count) return;
            var view = cameraSwitchView[i];
            if (!EngineObject.Alive(view)) return;
            t.Position = view.Position;
            t.Rotation = Quat.Lerp(t.Rotation, view.Rotation, dt * 5f);
        }
        else
        {
            float yaw = Mathf.SmoothDampAngle(t.EulerAngles.Y, ChaseYawTarget(target.EulerAngles.Y, dt), ref yVelocity, smooth);
            t.EulerAngles = new Vector3(Angle, yaw, 0f);
            var direction = Vector3.Transform(new Vector3(0f, 0f, -1f), t.Rotation);
            var pivot = target.Position + new Vector3(0f, height, 0f);
            float d = AdjustLineOfSight(pivot, direction);
            t.Position = pivot + direction * d;
        }
    }

    /// <summary>How far in front of an obstacle the chase view stops, metres: a camera right on a trunk's bark would
    /// show the inside of the tree at the edges of its view.</summary>
    public const float LineOfSightMargin = 0.3f;

    /// <summary>
    /// The chase distance that obstacles on the layers of <see cref="lineOfSightMask"/> allow: a little short of the
    /// first one the view would pass through. Trigger volumes (a finish line) do not block the view.
    /// </summary>
    public float AdjustLineOfSight(Vector3 target, Vector3 direction)
    {
        float d = distance;
        if (Physics.Raycast(target, direction, out var hit, distance, lineOfSightMask, QueryTriggerInteraction.Ignore))
            d = MathF.Max(0f, Vector3.Distance(target, hit.Point) - LineOfSightMargin);
        // Volumes that block only the view (a tree's leaves): triggers on their own layers.
        if (lineOfSightVolumes != 0 && Physics.Raycast(target, direction, out hit, d, lineOfSightVolumes, QueryTriggerInteraction.Collide))
            d = MathF.Max(0f, Vector3.Distance(target, hit.Point) - LineOfSightMargin);
        return d;
    }

    /// <summary>Refreshes the dashboard: speed, gear, tachometer needle and nitro bar.</summary>
    public void ShowBikeUI()
    {
        var bike = Bike;
        if (bike == null) return;
        var ui = BikeUI;
        if (ui == null) return;
        gearst = bike.currentGear;
        // The read-out is labelled km/h: it shows the body's true speed over the ground, not the bike's speed scale.
        if (ui.speedText != null) ui.speedText.Content = ((int)GroundKmh(myRigidbody, target)).ToString(CultureInfo.InvariantCulture);

        bool automatic = bike.bikeSetting?.automaticGear ?? true;
        if (ui.GearText != null)
        {
            var (color, text) = automatic
                ? gearst >= 1 && bike.speed > 1f ? (Color.Green, Digits(gearst))
                : bike.speed > 1f ? (Color.Red, "R")
                : (Color.White, "N")
                : bike.NeutralGear ? (Color.White, "N")
                : bike.currentGear != 0 ? (Color.Green, Digits(gearst))
                : (Color.Red, "R");
            ui.GearText.Color = color;
            ui.GearText.Content = text;
        }

        thisAngle = TachometerAngle(bike.motorRPM);
        if (ui.tachometerNeedle != null) ui.tachometerNeedle.Transform.Rotation = NeedleRotation(thisAngle);
        if (ui.barShiftGUI != null) ui.barShiftGUI.Transform.LocalScale = new Vector3(bike.powerShift / 100f, 1f, 1f);
    }

    /// <summary>The needle angle for an engine speed, degrees: −175 at rest up to 90 from 5300 rpm.</summary>
    public static float TachometerAngle(float rpm) => Mathf.Clamp(rpm / 20f - 175f, -180f, 90f);

    /// <summary>
    /// The needle's rotation on the interface for a needle angle. The interface's y axis points down, so the
    /// angle turns the needle as it stands (not negated, as it would be on a y-up screen): an upright needle then
    /// sweeps clockwise from six o'clock at rest, through nine and twelve, to three o'clock at 5300 rpm, as a real
    /// tachometer does. The dial's scale is drawn with the same rotation.
    /// </summary>
    public static Quaternion NeedleRotation(float angle) => Quat.Euler(0f, 0f, angle);

    /// <summary>The body's speed over the ground in km/h: its velocity without the part along the bike's up axis.</summary>
    public static float GroundKmh(Rigidbody? body, Transform? bike)
    {
        if (!EngineObject.Alive(body)) return 0f;
        var v = body!.Velocity;
        if (bike != null && bike.IsAlive)
        {
            var up = bike.Up;
            v -= up * Vector3.Dot(v, up);
        }
        return v.Length() * 3.6f;
    }

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
