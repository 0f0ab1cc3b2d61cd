using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Game.Flow;

namespace Throttle.Game.Bike;

// The sense of speed of the race camera: the field of view widens a little more as the bike goes faster, the
// chase view shakes lightly and the wind rises above a cruising speed, the chase view's horizon stays level (or
// tilts with the bike's lean when the options say so), and the chase yaw leads a steady turn by the lag of its
// smoothing, so the view stays behind the bike in a bend instead of drifting round to its side.
public sealed partial class BikeCamera
{
    /// <summary>Extra degrees of field of view at <see cref="wideningFullKmh"/> and above (none below <see cref="wideningFromKmh"/>).</summary>
    public float extraFieldOfView = 6f;
    public float wideningFromKmh = 30f;
    public float wideningFullKmh = 160f;

    /// <summary>Shake and wind start at this ground speed and are full at <see cref="shakeFullKmh"/>.</summary>
    public float shakeFromKmh = 80f;
    public float shakeFullKmh = 180f;

    /// <summary>Largest shake of the chase view: metres of position and degrees of pitch.</summary>
    public float shakeMetres = 0.035f;
    public float shakeDegrees = 0.4f;

    /// <summary>Wind loop (content): silent below <see cref="shakeFromKmh"/>, up to <see cref="windVolume"/>.</summary>
    public AudioSource? windSound;
    public float windVolume = 0.7f;

    /// <summary>Share of the bike's visible lean the horizon follows when the options tilt it.</summary>
    public float horizonLeanShare = 0.5f;

    /// <summary>Fastest yaw rate the chase view leads, degrees per second (faster changes are resets, not turns).</summary>
    public float leadRateLimit = 180f;

    private float lastTargetYaw = float.NaN;
    private float yawRate;

    /// <summary>The bike's ground speed in km/h (its body's horizontal velocity).</summary>
    public float GroundKmh()
    {
        var body = myRigidbody;
        if (!EngineObject.Alive(body)) return 0f;
        var v = body!.Velocity;
        return MathF.Sqrt(v.X * v.X + v.Z * v.Z) * 3.6f;
    }

    private static float Ramp(float from, float full, float v) => Mathf.InverseLerp(from, full, v);

    /// <summary>Degrees added to the field of view at the current ground speed.</summary>
    public float SpeedWidening()
    {
        float k = Ramp(wideningFromKmh, wideningFullKmh, GroundKmh());
        return extraFieldOfView * k * k * (3f - 2f * k);
    }

    // A critically damped follow lags a steady turn by its smoothing time times the yaw rate; aiming that far
    // ahead of the bike cancels the lag. The yaw rate is measured from the bike's heading and smoothed.
    private float ChaseYawTarget(float targetYaw, float dt)
    {
        if (dt <= 0f) return targetYaw;
        float rate = float.IsNaN(lastTargetYaw) ? 0f : Mathf.DeltaAngle(lastTargetYaw, targetYaw) / dt;
        lastTargetYaw = targetYaw;
        rate = Math.Clamp(rate, -leadRateLimit, leadRateLimit);
        yawRate = Mathf.Lerp(yawRate, rate, dt * 8f);
        return targetYaw + yawRate * smooth;
    }

    protected override void LateUpdate()
    {
        var bike = Bike;
        float kmh = bike != null ? GroundKmh() : 0f;
        float fast = Ramp(shakeFromKmh, shakeFullKmh, kmh);
        if (EngineObject.Alive(windSound))
        {
            windSound!.Volume = windVolume * fast * fast;
            windSound.Pitch = 0.8f + 0.5f * fast;
            if (fast > 0f && !windSound.IsPlaying) windSound.Play();
        }
        if (bike == null || bike.crash || Switch != 0) return;

        // The chase view: level, or tilted with the lean; either way the curved world's roll of the camera
        // does not reach it.
        var t = Transform;
        var e = t.EulerAngles;
        float roll = Runtime.Current.TryGet<GameOptions>()?.HorizonTilt == true ? bike.MotorRotation * horizonLeanShare : 0f;
        float pitch = e.X;
        var shake = Vector3.Zero;
        if (fast > 0f)
        {
            // Smooth noise from a few unrelated sines: a rough road felt through the bike, not a jitter.
            float time = Time.TimeSinceLevelLoad;
            float n1 = MathF.Sin(time * 23.1f) * 0.6f + MathF.Sin(time * 37.7f + 1.3f) * 0.4f;
            float n2 = MathF.Sin(time * 19.3f + 2.1f) * 0.6f + MathF.Sin(time * 41.9f + 0.7f) * 0.4f;
            float n3 = MathF.Sin(time * 29.9f + 4.2f) * 0.7f + MathF.Sin(time * 13.1f + 3.3f) * 0.3f;
            shake = (t.Right * n1 + t.Up * n2) * (shakeMetres * fast);
            pitch += n3 * shakeDegrees * fast;
        }
        t.EulerAngles = new Vector3(pitch, e.Y, roll);
        t.Position += shake;
    }
}
