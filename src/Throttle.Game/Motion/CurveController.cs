using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Motion;

/// <summary>
/// Drives the curved-world look of a level: the level's materials bend the world with distance by the global
/// values "_CurvatureX", "_CurvatureY" and "_Dist". The horizontal and vertical curvature swing slowly between
/// their amplitudes on fixed timers, and the main camera rolls a little with the horizontal curvature.
/// </summary>
public class CurveController : Behaviour
{
    /// <summary>Degrees of camera roll per unit of horizontal curvature.</summary>
    private const float RollPerCurve = 2000f;

    public float startX;
    private float CurveX;
    public float startY;
    private float CurveY;

    /// <summary>Horizontal curvature amplitude.</summary>
    public float EndX;

    /// <summary>Vertical curvature amplitude (applied with reversed sign).</summary>
    public float EndY;

    /// <summary>Rate at which the curvature approaches its target, per second.</summary>
    public float SpeedToChange;

    /// <summary>Seconds between two flips of the vertical target; the horizontal one flips every four of these.</summary>
    public float TimeToChange;

    public float TargetX;
    public float TargetY;

    /// <summary>Value given to "_Dist".</summary>
    public float Distance;

    private Transform? camTrans;

    /// <summary>Enables the per-frame swing.</summary>
    public bool canUpdate;

    // The current controller is shared by the whole game; it lives with the runtime so each engine instance
    // (each test) has its own.
    private sealed class Shared
    {
        public CurveController? current;
    }

    private static Shared Current => Runtime.Current.Scenes.Persistent.GetService(_ => new Shared());

    /// <summary>The controller created last (it stays published after its scene is gone, as a plain static would).</summary>
    public static CurveController? Static
    {
        get => Current.current;
        set => Current.current = value;
    }

    /// <summary>Current horizontal curvature.</summary>
    public float CurrentX => CurveX;

    /// <summary>Current vertical curvature.</summary>
    public float CurrentY => CurveY;

    protected override void Awake()
    {
        startX = Rng.Range(-0.002f, 0.002f);
        startY = Rng.Range(-0.002f, 0.002f);
        camTrans = Camera.Main?.Transform;
        CurveX = TargetX = startX;
        CurveY = TargetY = startY;
        TargetX = EndX;
        TargetY = -EndY;
        // A zero or negative interval would ask for a repeating call every frame without end; the timers only
        // make sense with a positive interval, so without one the targets simply stay.
        if (TimeToChange > 0f)
        {
            InvokeRepeating(nameof(XCurve), 4f * TimeToChange, 4f * TimeToChange);
            InvokeRepeating(nameof(YCurve), TimeToChange, TimeToChange);
        }
        Static = this;
        if (EngineObject.Alive(camTrans))
        {
            var e = camTrans!.LocalEulerAngles;
            camTrans.LocalRotation = Quat.Euler(e.X, e.Y, CurveX * RollPerCurve);
        }
        Shader.SetGlobalFloat(Shader.CurvatureX, TargetX);
        Shader.SetGlobalFloat(Shader.CurvatureY, TargetY);
        Shader.SetGlobalFloat(Shader.CurveDistance, Distance);
    }

    protected override void Update()
    {
        if (!canUpdate) return;
        float dt = Time.DeltaTime;
        CurveX = Mathf.Lerp(CurveX, TargetX, SpeedToChange * dt);
        CurveY = Mathf.Lerp(CurveY, TargetY, SpeedToChange * dt);
        Shader.SetGlobalFloat(Shader.CurvatureX, CurveX);
        Shader.SetGlobalFloat(Shader.CurvatureY, CurveY);
        Shader.SetGlobalFloat(Shader.CurveDistance, Distance);
        if (!EngineObject.Alive(camTrans)) return;
        var e = camTrans!.LocalEulerAngles;
        var goal = Quat.Euler(e.X, e.Y, CurveX * RollPerCurve);
        camTrans.LocalRotation = Quat.Lerp(camTrans.LocalRotation, goal, dt * 10f);
    }

    public void XCurve() => TargetX = -TargetX;

    public void YCurve() => TargetY = -TargetY;
}
