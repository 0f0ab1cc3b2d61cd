using Throttle.Engine.Core;
using Throttle.Engine.Physics;

namespace Throttle.Game.Bike;

/// <summary>
/// Lays the skid marks of one physics wheel: every physics step, while the wheel slides sideways more
/// than <see cref="startSlipValue"/>, it adds a section to the scene's <see cref="Skidmarks"/> that
/// continues the wheel's current trail. The bike switches it off while the wheel is in the air.
/// </summary>
public sealed class WheelSkidmarks : Behaviour
{
    public const string NoSkidmarksMessage = "No skidmarks object found. Skidmarks will not be drawn";

    /// <summary>The root of the wheel's hierarchy (the vehicle).</summary>
    public GameObject? skidCaller;

    /// <summary>Sideways slip above which the wheel leaves a mark.</summary>
    public float startSlipValue = 0.4f;

    public Skidmarks? skidmarks;

    /// <summary>Number of the wheel's last section; −1 when it is not skidding.</summary>
    public int lastSkidmark = -1;

    public WheelCollider? wheel_col;

    private Rigidbody? callerBody;

    protected override void Start()
    {
        skidCaller = Transform.Root.GameObject;
        wheel_col = GetComponent<WheelCollider>();
        skidmarks = FindObjectOfType<Skidmarks>();
        if (skidmarks == null) Log.Info(NoSkidmarksMessage);
    }

    protected override void FixedUpdate()
    {
        if (!EngineObject.Alive(skidmarks) || !EngineObject.Alive(wheel_col) || !EngineObject.Alive(skidCaller)) return;
        // In the air the contact reads as all zero, which ends the trail below.
        wheel_col!.GetGroundHit(out var hit);
        float slip = MathF.Abs(hit.SidewaysSlip);
        if (slip > startSlipValue)
        {
            if (!EngineObject.Alive(callerBody)) callerBody = skidCaller!.GetComponent<Rigidbody>();
            if (!EngineObject.Alive(callerBody)) return;
            // Laid a little ahead of the contact, where the wheel will be when the mark is drawn.
            var point = hit.Point + 2f * callerBody!.Velocity * Time.DeltaTime;
            lastSkidmark = skidmarks!.AddSkidMark(point, hit.Normal, slip * 0.5f, lastSkidmark);
        }
        else
        {
            lastSkidmark = -1;
        }
    }
}
