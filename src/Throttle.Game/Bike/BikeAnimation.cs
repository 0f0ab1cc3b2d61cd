using System.Numerics;
using Throttle.Engine.Animation;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;

namespace Throttle.Game.Bike;

/// <summary>
/// Animates the rider on a bike and handles falls. While riding it feeds the rider's animation with the
/// bike's signed speed, a smoothed steering value and a grounded flag, and pins hands and feet to the
/// handlebar and pegs. A short probe ahead of the bike that meets a foreign object at speed throws the
/// rider off as a ragdoll and puts the bike in crash mode; after the rest time the rider is seated again
/// and the bike is lifted upright with its old heading.
/// </summary>
public sealed class BikeAnimation : Behaviour, IAnimatorIK
{
    private const float ProbeLength = 1f;
    private const float CrashSpeed = 50f;
    private const float SteerPassSpeed = 50f;
    private const float SteerReturnRate = 10f;
    private const float GroundedGrace = 2f;
    private const float GroundedFallRate = 10f;
    private const float LeftFootPinSpeed = 30f;

    /// <summary>The rider's animation controller (taken from <see cref="player"/> at creation).</summary>
    public Animator? animator;

    /// <summary>Pin hands and feet to the <see cref="IKPoints"/> targets.</summary>
    public bool ikActive;

    /// <summary>Seconds the rider lies as a ragdoll after a fall.</summary>
    public float RestTime = 5f;

    public IKPointsClass IKPoints = new();

    /// <summary>The bike root (drive component and physics body).</summary>
    public Transform? myBike;

    /// <summary>The rider's root: the animation controller on it, the ragdoll's bodies and colliders under it.</summary>
    public Transform? player;

    /// <summary>Origin and frame of the crash probe, at the front of the bike.</summary>
    public Transform? eventPoint;

    public AudioSource? crashSound;

    public Rigidbody? bikeRigidbody;
    public BikeControl? BikeScript;
    public Vector3 myPosition;
    public Quaternion myRotation;

    /// <summary>Remaining ragdoll time; 0 while riding.</summary>
    public float timer;

    public float steer;

    /// <summary>Signed speed given to the animation: negative while reversing.</summary>
    public float speed;

    public float groundedTime;
    public bool grounded = true;

    /// <summary>Inverse-kinematics targets on the bike.</summary>
    public sealed class IKPointsClass
    {
        public Transform? rightHand;
        public Transform? leftHand;
        public Transform? rightFoot;
        public Transform? leftFoot;
    }

    protected override void Awake()
    {
        if (EngineObject.Alive(myBike)) BikeScript = myBike!.GetComponent<BikeControl>();
        if (!EngineObject.Alive(player)) return;
        animator = player!.GetComponent<Animator>();
        // The animation platform calls the IK pass on its own object; this component sits on the bike, so it
        // asks to be called.
        animator?.AddIKHandler(this);
        myPosition = player.LocalPosition;
        myRotation = player.LocalRotation;
        DisableRagdoll(true);
        if (EngineObject.Alive(myBike)) bikeRigidbody = myBike!.GetComponent<Rigidbody>();
    }

    protected override void OnDestroy() => animator?.RemoveIKHandler(this);

    /// <summary>true: the rider's bodies fall and collide (ragdoll); false: they follow the animation and touch nothing.</summary>
    public void DisableRagdoll(bool active)
    {
        if (!EngineObject.Alive(player)) return;
        Ragdoll.SetPhysical(player!, active);
    }

    // The fall and the getting up touch the simulation (crash mode, the ragdoll, the lift), so they run at the
    // physics step, where the poses are the simulated ones and the ride does not depend on the frame rate.
    protected override void FixedUpdate()
    {
        var bike = BikeScript;
        if (!EngineObject.Alive(bike)) return;
        float dt = Time.DeltaTime;

        if (timer != 0f) timer = Mathf.MoveTowards(timer, 0f, dt);

        if (!EngineObject.Alive(eventPoint)) return;
        Probe(bike!);

        if (timer == 0f)
        {
            if (!EngineObject.Alive(animator) || !EngineObject.Alive(player)) return;
            animator!.Enabled = true;
            DisableRagdoll(false);
            var seat = bike!.bikeSetting?.MainBody;
            if (!EngineObject.Alive(seat)) return;
            player!.SetParent(seat, true);
            player.SetLocalPositionAndRotation(myPosition, myRotation);
            if (bike.crash)
            {
                // The rest time is over: the bike goes back on its wheels on the road, at rest, and leaves crash
                // mode. (A lift of 10000 N with a turn in place left it where it fell, often across the road.)
                if (EngineObject.Alive(bikeRigidbody)) BikeRecovery.PutBack(bike, Transform.EulerAngles.Y);
                bike.crash = false;
            }
        }
    }

    protected override void Update()
    {
        var bike = BikeScript;
        if (!EngineObject.Alive(bike) || !EngineObject.Alive(eventPoint) || timer != 0f) return;
        float dt = Time.DeltaTime;

        if (!EngineObject.Alive(animator) || !animator!.Enabled) return;
        steer = bike!.speed > SteerPassSpeed && grounded ? bike.steer : Mathf.MoveTowards(steer, 0f, dt * SteerReturnRate);
        if (bike.grounded)
        {
            grounded = true;
            groundedTime = GroundedGrace;
        }
        else
        {
            groundedTime = Mathf.MoveTowards(groundedTime, 0f, dt * GroundedFallRate);
            if (groundedTime == 0f) grounded = false;
        }
        speed = bike.currentGear > 0 || !bike.Backward ? bike.speed : -bike.speed;
        animator.SetFloat("speed", speed);
        animator.SetFloat("right", steer);
        animator.SetBool("grounded", grounded);
    }

    /// <summary>Ends a fall at once: the next frame seats the rider again.</summary>
    public void EndFall() => timer = 0f;

    private void Probe(BikeControl bike)
    {
        var ep = eventPoint!;
        var local = bike.grounded ? new Vector3(0f, 0f, 1f) : new Vector3(0f, -0.25f, 1f);
        var dir = ep.TransformDirection(local);
        // Trigger volumes (finish lines, checkpoints) are crossed, not crashed into.
        if (!Physics.Raycast(ep.Position, dir, out var hit, ProbeLength, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            return;
        if (!(bike.speed > CrashSpeed)) return;
        var other = hit.Collider;
        if (other == null || other.Transform.Root == Transform.Root) return;

        if (!EngineObject.Alive(player)) return;
        if (player!.Parent != null)
        {
            if (!EngineObject.Alive(crashSound)) return;
            crashSound!.Play();
            player.SetParent(null, true);
        }
        DisableRagdoll(true);
        if (EngineObject.Alive(animator)) animator!.Enabled = false;
        bike.crash = true;
        timer = RestTime;
    }

    /// <summary>Pins hands and feet to the bike's grips and pegs (called by the rider's animator).</summary>
    public void OnAnimatorIK(int layerIndex)
    {
        var a = animator;
        if (!EngineObject.Alive(a) || !a!.Enabled) return;
        if (ikActive)
        {
            foreach (var goal in Goals)
            {
                a.SetIKPositionWeight(goal, 1f);
                a.SetIKRotationWeight(goal, 1f);
            }
            Pin(a, AvatarIKGoal.LeftHand, IKPoints.leftHand);
            if (speed > -1f)
            {
                Pin(a, AvatarIKGoal.RightHand, IKPoints.rightHand);
                Pin(a, AvatarIKGoal.RightFoot, IKPoints.rightFoot);
                // Below this speed the left foot follows the animation, which may put it down.
                if (EngineObject.Alive(BikeScript) && BikeScript!.speed > LeftFootPinSpeed) Pin(a, AvatarIKGoal.LeftFoot, IKPoints.leftFoot);
            }
        }
        else
        {
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 0f);
            a.SetIKRotationWeight(AvatarIKGoal.RightHand, 0f);
        }
    }

    private static readonly AvatarIKGoal[] Goals =
        { AvatarIKGoal.RightHand, AvatarIKGoal.LeftHand, AvatarIKGoal.RightFoot, AvatarIKGoal.LeftFoot };

    private static void Pin(Animator a, AvatarIKGoal goal, Transform? target)
    {
        if (!EngineObject.Alive(target)) return;
        a.SetIKPosition(goal, target!.Position);
        a.SetIKRotation(goal, target.Rotation);
    }
}
