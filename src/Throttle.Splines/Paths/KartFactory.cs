using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;

namespace Throttle.Splines.Paths;

/// <summary>
/// The kart of the kart races: a 100 kg box body held upright, on four wheel colliders with sticky tyres, with a
/// motor sound and its driver script. The track lab's race and the tests build their karts with it; the scene
/// adds the looks.
/// </summary>
public static class KartFactory
{
    /// <summary>Half the distance between the left and right wheels, metres.</summary>
    public const float HalfTrack = 0.6f;

    /// <summary>Wheel positions on the kart (x, z), front pair first.</summary>
    public static readonly (float X, float Z)[] Wheels = [(-HalfTrack, 0.65f), (HalfTrack, 0.65f), (-HalfTrack, -0.65f), (HalfTrack, -0.65f)];

    public static KartScript Spawn(string name, KartScript.ControlType type, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(position, rotation);

        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.45f, 0f);
        box.Size = new Vector3(1.1f, 0.4f, 1.6f);
        box.Friction = 0f;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 100f;
        // Rolling resistance and air: drive and drag balance at about 3 m/s, slow enough for the bots'
        // steering to reach every waypoint.
        rb.Drag = 3f;
        // Upright always, and the heading is the driver's alone: the tyres only grip.
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        rb.CenterOfMass = new Vector3(0f, 0.1f, 0f);
        foreach (var (wx, wz) in Wheels)
        {
            var wgo = new GameObject(name + " wheel", go.Transform);
            wgo.Transform.LocalPosition = new Vector3(wx, 0.3f, wz);
            var w = wgo.AddComponent<WheelCollider>();
            w.Radius = 0.25f;
            w.Mass = 10f;
            w.SuspensionDistance = 0.2f;
            w.SuspensionSpring = new JointSpring(12000f, 1500f, 0.5f);
            // Kart tyres: sticky sideways, so the kart goes where it points at the rates the driver turns.
            var sideways = w.SidewaysFriction;
            sideways.Stiffness = 5f;
            w.SidewaysFriction = sideways;
        }
        go.AddComponent<AudioSource>();
        var kart = go.AddComponent<KartScript>();
        kart.controlType = type;
        return kart;
    }
}
