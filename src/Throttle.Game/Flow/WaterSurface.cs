using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Flow;

/// <summary>
/// What lies beyond the land, where a rider who leaves the road ends up. A liquid one (a trigger volume) takes a
/// falling bike: it throws up a splash where the bike enters and lets the bike sink slowly, held back by the water.
/// A solid one (a plain collider) throws up a puff where the bike lands and holds it up.
/// </summary>
public sealed class WaterSurface : Behaviour
{
    /// <summary>Height of the surface in the world.</summary>
    public float surfaceY;

    /// <summary>The splash thrown up where a body enters (a burst, not a stream).</summary>
    public ParticleSystem? splash;

    /// <summary>Particles of one splash.</summary>
    public int splashParticles = 70;

    /// <summary>Share of a body's weight the liquid carries: below 1 it sinks.</summary>
    public float buoyancy = 0.8f;

    /// <summary>How strongly the liquid slows a body moving in it, per second.</summary>
    public float waterDrag = 2.5f;

    protected override void OnTriggerEnter(Collider other) => Enter(other.AttachedRigidbody, other.Transform.Position, liquid: true);

    protected override void OnCollisionEnter(Collision collision) =>
        Enter(collision.Collider?.AttachedRigidbody, collision.Collider?.Transform.Position ?? Transform.Position, liquid: false);

    private void Enter(Rigidbody? body, Vector3 at, bool liquid)
    {
        if (!EngineObject.Alive(body) || !body!.GameObject.CompareTag(FlowTags.Vehicle)) return;
        if (EngineObject.Alive(splash))
        {
            splash!.Transform.Position = new Vector3(at.X, surfaceY + 0.05f, at.Z);
            splash.Emit(splashParticles);
        }
        if (liquid && body.GetComponent<Sinking>() == null)
        {
            var sink = body.GameObject.AddComponent<Sinking>();
            sink.surfaceY = surfaceY;
            sink.buoyancy = buoyancy;
            sink.drag = waterDrag;
        }
    }
}

/// <summary>A body in a liquid: below the surface it is carried in part and slowed, so it sinks slowly.</summary>
public sealed class Sinking : Behaviour
{
    public float surfaceY;
    public float buoyancy = 0.8f;
    public float drag = 2.5f;
    private Rigidbody? body;

    /// <summary>How far under the surface the body's centre is (negative above it).</summary>
    public float Depth => EngineObject.Alive(body) ? surfaceY - body!.Position.Y : 0f;

    protected override void Awake() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (!EngineObject.Alive(body) || body!.IsKinematic) return;
        // Carried more the deeper it is, up to the full share half a metre down.
        float under = Mathf.Clamp01((Depth + 0.3f) / 0.8f);
        if (under <= 0f) return;
        body.AddForce(new Vector3(0, -Physics.Gravity.Y * body.Mass * buoyancy * under, 0));
        float keep = MathF.Max(0f, 1f - drag * under * Time.FixedDeltaTime);
        body.Velocity *= keep;
        body.AngularVelocity *= keep;
    }
}
