using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Game.Bike;
using Throttle.Game.Motion;

namespace Throttle.Game.Flow;

/// <summary>
/// Puts the player's options into effect in a scene: the bikes' control mode and the on-screen controls follow
/// the control scheme, and the curved world is bent or flat. It applies at once when the options change and
/// looks again now and then for bikes and curve controllers that have appeared since (a spawned bike).
/// </summary>
public sealed class OptionsApplier : Behaviour
{
    /// <summary>The on-screen controls, shown only with the on-screen scheme.</summary>
    public GameObject? touchControls;

    // Walking a race's scene costs over half a millisecond: often until the race start has spawned the bike, seldom
    // after (a bike that is swapped later gets its mode within a few seconds), and only when something was made,
    // removed or switched on or off since the last walk.
    private const float SearchSeconds = 0.5f;
    private const float RescanSeconds = 3f;
    private GameOptions? options;
    private float nextScan;
    private int scannedStructure = -1;
    private float scanEvery = SearchSeconds;
    private bool? appliedCurved;

    protected override void OnEnable()
    {
        options = Runtime.Current.Get<GameOptions>();
        options.Changed += ApplyNow;
    }

    protected override void OnDisable()
    {
        if (options != null) options.Changed -= ApplyNow;
    }

    protected override void Start() => ApplyNow();

    protected override void Update()
    {
        if (Time.TimeSinceLevelLoad < nextScan) return;
        if (Runtime.Current.SceneStructureVersion == scannedStructure)
        {
            nextScan = Time.TimeSinceLevelLoad + scanEvery;
            return;
        }
        ApplyNow();
    }

    /// <summary>Applies the options to everything in the scene now.</summary>
    public void ApplyNow()
    {
        var o = options ?? Runtime.Current.Get<GameOptions>();
        var mode = o.ControlScheme == ControlScheme.OnScreen ? ControlMode.touch : ControlMode.simple;
        bool anyBike = false;
        foreach (var bike in FindObjectsOfType<BikeControl>())
        {
            bike.controlMode = mode;
            anyBike = true;
        }
        scanEvery = anyBike ? RescanSeconds : SearchSeconds;
        nextScan = Time.TimeSinceLevelLoad + scanEvery;
        if (Alive(touchControls) && touchControls!.ActiveSelf != (mode == ControlMode.touch))
            touchControls.SetActive(mode == ControlMode.touch);
        foreach (var curve in FindObjectsOfType<CurveController>(includeInactive: true))
            curve.Enabled = o.CurvedWorld;
        if (!o.CurvedWorld)
        {
            Shader.SetGlobalFloat(Shader.CurvatureX, 0f);
            Shader.SetGlobalFloat(Shader.CurvatureY, 0f);
        }
        else if (appliedCurved == false && CurveController.Static is { } c && c.IsAlive)
        {
            // Back on: the bend returns where the controller left it (a still controller writes it only once).
            Shader.SetGlobalFloat(Shader.CurvatureX, c.CurrentX);
            Shader.SetGlobalFloat(Shader.CurvatureY, c.CurrentY);
        }
        appliedCurved = o.CurvedWorld;
        // After its own changes (the on-screen controls shown or hidden), which need no second walk.
        scannedStructure = Runtime.Current.SceneStructureVersion;
    }
}
