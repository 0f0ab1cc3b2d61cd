using System.Numerics;
using Throttle.Engine.Animation;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Bike;

/// <summary>
/// The stock rider that bike templates seat on their main body: eleven body parts (hips, spine, head, upper
/// and lower arms and legs) with hands and feet, each part a ragdoll body with its collider and a joint to
/// its parent, an animation controller with the parameters "speed", "right" and "grounded" over a few
/// authored poses (seated, leaning left and right, tucked at speed, a foot down at walking pace, airborne),
/// and the limbs named for inverse kinematics. <see cref="Equip"/> also adds the grips, pegs, crash probe,
/// crash sound and the <see cref="BikeAnimation"/> that ties the rider to the bike.
/// </summary>
public static class RiderRig
{
    public const string Hips = "Hips";
    public const string Spine = "Hips/Spine";
    public const string Head = "Hips/Spine/Head";

    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed class Parts
    {
        public required Transform Root;
        public required Animator Animator;
        public required Transform HipsBone, SpineBone, HeadBone;
        public required Transform LeftHand, RightHand, LeftFoot, RightFoot;
        public required Transform LeftShin;
    }

    /// <summary>The rider's animation: parameters and poses, blended at 6 per second.</summary>
    public static AnimatorController CreateController()
    {
        // Poses are whole local rotations of the parts they name; everything else stays at the seated rest pose.
        var leanLeft = new AnimationPose("leanLeft")
            .Rotate(Hips, Quat.Euler(0, 0, 12))
            .Rotate(Spine, Quat.Euler(40, 0, 14))
            .Rotate(Head, Quat.Euler(-35, 0, -12));
        var leanRight = new AnimationPose("leanRight")
            .Rotate(Hips, Quat.Euler(0, 0, -12))
            .Rotate(Spine, Quat.Euler(40, 0, -14))
            .Rotate(Head, Quat.Euler(-35, 0, 12));
        var tuck = new AnimationPose("tuck")
            .Rotate(Spine, Quat.Euler(68, 0, 0))
            .Rotate(Head, Quat.Euler(-58, 0, 0));
        // The left leg swings out and down to stand on the road, the knee a little bent.
        var footDown = new AnimationPose("footDown")
            .Rotate("Hips/LeftThigh", Quat.Euler(-32, 0, -20))
            .Rotate("Hips/LeftThigh/LeftShin", Quat.Euler(30, 0, 0));
        var airborne = new AnimationPose("airborne")
            .Rotate(Spine, Quat.Euler(20, 0, 0))
            .Rotate(Head, Quat.Euler(-10, 0, 0))
            .Rotate("Hips/LeftThigh", Quat.Euler(-55, 0, -10))
            .Rotate("Hips/RightThigh", Quat.Euler(-55, 0, 10));

        return new AnimatorController("Rider") { BlendRate = 6f }
            .AddFloat("speed")
            .AddFloat("right")
            .AddBool("grounded", true)
            .AddPose(leanLeft, a => a.GetBool("grounded") ? -a.GetFloat("right") : 0f)
            .AddPose(leanRight, a => a.GetBool("grounded") ? a.GetFloat("right") : 0f)
            .AddPose(tuck, a => Mathf.InverseLerp(40f, 150f, a.GetFloat("speed")))
            .AddPose(footDown, a => a.GetBool("grounded") ? 1f - Mathf.InverseLerp(4f, 15f, MathF.Abs(a.GetFloat("speed"))) : 0f)
            .AddPose(airborne, a => a.GetBool("grounded") ? 0f : 1f);
    }

    /// <summary>
    /// Builds the rider at rest (seated, ragdoll inert) under the seat object. A rider that is not
    /// <paramref name="physical"/> is a display model: its look and animation, without bodies or colliders. A rider
    /// seen only from a race's cameras (<paramref name="race"/>, by default a physical one) takes the shapes of fewer sides.
    /// </summary>
    public static Parts Build(Transform seat, Vector3 localPosition, string name = "Rider", bool physical = true, bool? race = null)
    {
        var shapes = RiderShapes.For(race ?? physical);
        // A ridden rider draws the two parts of a bone (jacket and its trim, helmet and visor, thigh and knee slider,
        // shin and boot) as one mesh in vertex colours: a draw fewer each. A ghost keeps a material per part, which it
        // washes pale.
        bool pairs = physical && shapes == RiderShapes.Race;
        var root = new GameObject(name, seat).Transform;
        root.LocalPosition = localPosition;
        var stock = RiderColours.Stock;
        var suit = new Material("Rider suit") { Color = stock.Suit };
        var trim = new Material("Rider trim") { Color = stock.Trim };
        var helmet = new Material("Rider helmet") { Color = stock.Helmet };
        var glove = new Material("Rider gloves") { Color = stock.Gloves };
        var visor = new Material("Rider visor") { Color = stock.Visor };
        var painted = new Material(PairMaterial);

        Transform Part(string partName, Transform parent, Vector3 pos, Vector3 euler)
        {
            var t = new GameObject(partName, parent).Transform;
            t.SetLocalPositionAndRotation(pos, Quat.Euler(euler));
            return t;
        }

        void Look(Transform part, Mesh mesh, Material mat, string suffix = "Mesh")
        {
            var go = new GameObject(part.Name + suffix, part);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        }

        // The second part of a bone: in the first one's mesh, or a look of its own.
        void Both(Transform part, Mesh a, Material matA, RiderPaint paintA, Mesh b, Material matB, RiderPaint paintB, string suffix)
        {
            if (!pairs)
            {
                Look(part, a, matA);
                Look(part, b, matB, suffix);
                return;
            }
            Look(part, RiderShapes.Pair(a, paintA, b, paintB, stock), painted);
        }

        Rigidbody? Body(Transform part, float mass, Rigidbody? parent, float swing = 50f, float twist = 25f) =>
            physical ? Ragdoll.AddPart(part, mass, parent, Vector3.UnitY, swing, twist) : null;

        void Capsule(Transform part, float center, float height, float radius)
        {
            if (!physical) return;
            var c = part.GameObject.AddComponent<CapsuleCollider>();
            c.Center = new Vector3(0, center, 0);
            c.Height = height;
            c.Radius = radius;
        }

        // Parts are made parent first, so the physics world writes a parent's pose before its children's.
        var hips = Part("Hips", root, new Vector3(0, 0.12f, 0), Vector3.Zero);
        var hipsBody = Body(hips, 12f, null);
        if (physical) hips.GameObject.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.18f, 0.22f);
        Look(hips, shapes.Pelvis, suit);

        var spine = Part("Spine", hips, new Vector3(0, 0.1f, 0), new Vector3(40, 0, 0));
        var spineBody = Body(spine, 20f, hipsBody, 35f, 20f);
        if (physical)
        {
            var chest = spine.GameObject.AddComponent<BoxCollider>();
            chest.Center = new Vector3(0, 0.26f, 0);
            chest.Size = new Vector3(0.34f, 0.45f, 0.2f);
        }
        Both(spine, shapes.Torso, suit, RiderPaint.Suit, shapes.TorsoTrim, trim, RiderPaint.Trim, "Trim");

        var head = Part("Head", spine, new Vector3(0, 0.56f, 0), new Vector3(-30, 0, 0));
        var headBody = Body(head, 5f, spineBody, 40f, 40f);
        if (physical)
        {
            var skull = head.GameObject.AddComponent<SphereCollider>();
            skull.Center = new Vector3(0, 0.14f, 0);
            skull.Radius = 0.13f;
        }
        Both(head, shapes.Helmet, helmet, RiderPaint.Helmet, shapes.Visor, visor, RiderPaint.Visor, "Visor");
        _ = headBody;

        Transform Arm(string side, float x)
        {
            var upper = Part(side + "UpperArm", spine, new Vector3(x, 0.45f, 0), new Vector3(-55, 0, 0));
            var upperBody = Body(upper, 2.5f, spineBody, 80f, 40f);
            Capsule(upper, -0.165f, 0.26f, 0.05f);
            Look(upper, shapes.UpperArm, suit);
            var fore = Part(side + "Forearm", upper, new Vector3(0, -0.33f, 0), new Vector3(-30, 0, 0));
            Body(fore, 1.5f, upperBody, 70f, 30f);
            Capsule(fore, -0.165f, 0.24f, 0.045f);
            Look(fore, shapes.Forearm, trim);
            var hand = Part(side + "Hand", fore, new Vector3(0, -0.33f, 0), Vector3.Zero);
            Look(hand, shapes.Glove, glove);
            return hand;
        }

        Transform Leg(string side, float x)
        {
            var thigh = Part(side + "Thigh", hips, new Vector3(x, -0.04f, 0.02f), new Vector3(-75, 0, 0));
            var thighBody = Body(thigh, 6f, hipsBody, 80f, 30f);
            Capsule(thigh, -0.27f, 0.3f, 0.065f);
            Both(thigh, shapes.Thigh, suit, RiderPaint.Suit, shapes.KneeSlider, trim, RiderPaint.Trim, "Slider");
            var shin = Part(side + "Shin", thigh, new Vector3(0, -0.44f, 0), new Vector3(95, 0, 0));
            Body(shin, 4f, thighBody, 75f, 20f);
            Capsule(shin, -0.22f, 0.32f, 0.055f);
            Both(shin, shapes.Shin, suit, RiderPaint.Suit, shapes.BootTop, glove, RiderPaint.Gloves, "Boot");
            var foot = Part(side + "Foot", shin, new Vector3(0, -0.44f, 0), new Vector3(-90, 0, 0));
            Look(foot, shapes.Boot, glove);
            return foot;
        }

        var leftHand = Arm("Left", -0.23f);
        var rightHand = Arm("Right", 0.23f);
        var leftFoot = Leg("Left", -0.14f);
        var rightFoot = Leg("Right", 0.14f);

        if (physical) Ragdoll.SetPhysical(root, false);
        var animator = root.GameObject.AddComponent<Animator>();
        animator.Controller = CreateController();
        // Elbows bend out and back, knees forward.
        animator.SetLimb(AvatarIKGoal.LeftHand, leftHand.Parent!.Parent!, leftHand.Parent!, leftHand, new Vector3(-0.5f, -0.2f, -1f));
        animator.SetLimb(AvatarIKGoal.RightHand, rightHand.Parent!.Parent!, rightHand.Parent!, rightHand, new Vector3(0.5f, -0.2f, -1f));
        animator.SetLimb(AvatarIKGoal.LeftFoot, leftFoot.Parent!.Parent!, leftFoot.Parent!, leftFoot, new Vector3(-0.3f, 0.3f, 1f));
        animator.SetLimb(AvatarIKGoal.RightFoot, rightFoot.Parent!.Parent!, rightFoot.Parent!, rightFoot, new Vector3(0.3f, 0.3f, 1f));

        return new Parts
        {
            Root = root, Animator = animator, HipsBone = hips, SpineBone = spine, HeadBone = head,
            LeftHand = leftHand, RightHand = rightHand, LeftFoot = leftFoot, RightFoot = rightFoot,
            LeftShin = leftFoot.Parent!,
        };
    }

    /// <summary>The material of a ridden rider's paired parts, whose colours are in their vertices.</summary>
    public const string PairMaterial = "Rider paint";

    /// <summary>Gives a rider built by <see cref="Build"/> a helmet and a trim of other colours.</summary>
    public static void Dress(Transform rider, Color helmet, Color trim)
    {
        var colours = RiderColours.Stock with { Helmet = helmet, Trim = trim };
        foreach (var part in rider.GameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            var name = part.SharedMaterial?.Name;
            if (name == "Rider helmet") part.SharedMaterial = new Material(name) { Color = helmet };
            else if (name == "Rider trim") part.SharedMaterial = new Material(name) { Color = trim };
            else if (name == PairMaterial && part.Filter is { SharedMesh: { } pair } filter) filter.SharedMesh = RiderShapes.Repaint(pair, colours);
        }
    }

    /// <summary>What <see cref="Equip"/> put on the bike.</summary>
    public sealed class Equipment
    {
        public required Parts Rider;
        public required BikeAnimation Animation;
        public required Transform EventPoint;
        public required AudioSource CrashSound;
    }

    /// <summary>
    /// Seats a rider on a bike template while it is being built: the rider on the main body at seatLocal,
    /// grips on the handlebar, pegs on the main body, the crash probe at probeLocal on the root, a crash sound,
    /// and the rider component on the root (the camera's rider to look at is the rider's hips).
    /// </summary>
    public static Equipment Equip(BikeControl bike, Vector3 seatLocal, Vector3 probeLocal, Vector2 gripOffset, Vector3 pegLocal,
        AudioClip? crashClip = null)
    {
        var setting = bike.bikeSetting ?? throw Check.Invalid(nameof(bike), "The bike has no settings to seat a rider on.");
        var main = setting.MainBody ?? throw Check.Invalid(nameof(bike), "The bike has no main body to seat a rider on.");
        var bar = setting.bikeSteer ?? main;
        var rider = Build(main, seatLocal);
        var root = bike.Transform;

        Transform Marker(string name, Transform parent, Vector3 pos, Quaternion rot)
        {
            var t = new GameObject(name, parent).Transform;
            t.SetLocalPositionAndRotation(pos, rot);
            return t;
        }

        // Hands hold the grips with the fingers forward and down; feet stand flat on the pegs, toes forward.
        var handRot = Quat.Euler(-60, 0, 0);
        var leftGrip = Marker("LeftGrip", bar, new Vector3(-gripOffset.X, gripOffset.Y, 0), handRot);
        var rightGrip = Marker("RightGrip", bar, new Vector3(gripOffset.X, gripOffset.Y, 0), handRot);
        var leftPeg = Marker("LeftPeg", main, new Vector3(-pegLocal.X, pegLocal.Y, pegLocal.Z), Quaternion.Identity);
        var rightPeg = Marker("RightPeg", main, new Vector3(pegLocal.X, pegLocal.Y, pegLocal.Z), Quaternion.Identity);
        var probe = Marker("CrashProbe", root, probeLocal, Quaternion.Identity);

        var soundObject = new GameObject("CrashSound", root);
        var sound = soundObject.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        sound.Clip = crashClip ?? CrashClip();

        var anim = root.GameObject.AddComponent<BikeAnimation>();
        anim.ikActive = true;
        anim.myBike = root;
        anim.player = rider.Root;
        anim.eventPoint = probe;
        anim.crashSound = sound;
        anim.IKPoints = new BikeAnimation.IKPointsClass
        {
            leftHand = leftGrip, rightHand = rightGrip, leftFoot = leftPeg, rightFoot = rightPeg,
        };
        setting.bikerMan = rider.HipsBone;
        return new Equipment { Rider = rider, Animation = anim, EventPoint = probe, CrashSound = sound };
    }

    /// <summary>A short crunch: decaying noise with a low thump, 0.8 s.</summary>
    public static AudioClip CrashClip()
    {
        const int rate = 22050;
        var samples = new float[(int)(rate * 0.8f)];
        var rng = new Random(7);
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            float noise = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 7f);
            float thump = MathF.Sin(2 * MathF.PI * 55f * t) * MathF.Exp(-t * 9f);
            samples[i] = 0.6f * noise + 0.5f * thump;
        }
        return AudioClip.FromSamples("crash", samples, rate);
    }
}
