using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's children: after every behaviour's frame update
/// it blends the controller's poses by their weights over the rest pose, lets the inverse-kinematics
/// handlers set goals, and bends the limbs toward the goals. A disabled animator leaves the parts where they
/// are (a ragdoll, say, may move them); enabled again, it poses every part from its rest pose once more.
/// </summary>
public sealed class Animator : Behaviour
{
    private struct Goal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    private sealed class Limb
    {
        public required Transform Upper, Middle, End;
        public Vector3 BendHint;
    }

    private sealed class Bone
    {
        public required Transform Transform;
        public required string Path;
        public Vector3 RestPosition;
        public Quaternion RestRotation;
        public int[] RotationPoses = Array.Empty<int>();
        public Quaternion[] Rotations = Array.Empty<Quaternion>();
        public int[] PositionPoses = Array.Empty<int>();
        public Vector3[] Positions = Array.Empty<Vector3>();
    }

    private AnimatorController? controller;
    private float[] values = Array.Empty<float>();
    private float[] weights = Array.Empty<float>();
    private readonly Dictionary<string, int> parameterIndex = new();
    private readonly List<Bone> bones = new();
    private readonly Goal[] goals = new Goal[4];
    private readonly Limb?[] limbs = new Limb?[4];
    private readonly List<IAnimatorIK> ikHandlers = new();
    private readonly HashSet<string> warned = new();
    private bool bound;
    private bool snapWeights = true;

    public Animator()
    {
        for (int i = 0; i < goals.Length; i++) goals[i].Rotation = Quaternion.Identity;
    }

    /// <summary>The controller played; setting one takes the parts' current local poses as the rest pose.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            parameterIndex.Clear();
            if (value == null)
            {
                values = Array.Empty<float>();
                weights = Array.Empty<float>();
            }
            else
            {
                values = new float[value.Parameters.Count];
                for (int i = 0; i < values.Length; i++)
                {
                    values[i] = value.Parameters[i].DefaultValue;
                    parameterIndex[value.Parameters[i].Name] = i;
                }
                weights = new float[value.PoseCount];
            }
            bound = false;
            snapWeights = true;
            // The parts stand at rest when content hands over the controller: take that as the rest pose now,
            // before anything (physics, say) moves them.
            if (value != null && GameObjectOrNull != null) Bind();
        }
    }

    /// <summary>Number of frames evaluated (for callers that wait for a pose).</summary>
    public int EvaluatedFrames { get; private set; }

    // ---- parameters ------------------------------------------------------------------------------

    public bool HasParameter(string name) => parameterIndex.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        if (Find(name, AnimatorParameterType.Float) is int i) values[i] = float.IsFinite(value) ? value : 0f;
    }

    public float GetFloat(string name) => Find(name, AnimatorParameterType.Float) is int i ? values[i] : 0f;

    public void SetBool(string name, bool value)
    {
        if (Find(name, AnimatorParameterType.Bool) is int i) values[i] = value ? 1f : 0f;
    }

    public bool GetBool(string name) => Find(name, AnimatorParameterType.Bool) is int i && values[i] != 0f;

    public void SetInteger(string name, int value)
    {
        if (Find(name, AnimatorParameterType.Int) is int i) values[i] = value;
    }

    public int GetInteger(string name) => Find(name, AnimatorParameterType.Int) is int i ? (int)values[i] : 0;

    // Content that asks for a parameter its controller lacks gets one warning per name, not an exception:
    // the animation simply does not hear it.
    private int? Find(string name, AnimatorParameterType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (parameterIndex.TryGetValue(name, out int i) && controller!.Parameters[i].Type == type) return i;
        if (warned.Add(name)) Log.Warning($"Animator '{GameObjectOrNull?.Name}' has no {type.ToString().ToLowerInvariant()} parameter '{name}'.");
        return null;
    }

    /// <summary>The current (smoothed) weight of the named pose; 0 for a pose the controller lacks.</summary>
    public float GetPoseWeight(string poseName)
    {
        if (controller == null) return 0f;
        for (int i = 0; i < controller.PoseCount; i++)
            if (controller.GetPose(i).Name == poseName) return weights[i];
        return 0f;
    }

    // ---- inverse kinematics ----------------------------------------------------------------------

    /// <summary>Names the bones of a limb: the goal moves <paramref name="end"/>; the limb bends out toward the hint (world).</summary>
    public void SetLimb(AvatarIKGoal goal, Transform upper, Transform middle, Transform end, Vector3 bendHint)
    {
        ArgumentNullException.ThrowIfNull(upper);
        ArgumentNullException.ThrowIfNull(middle);
        ArgumentNullException.ThrowIfNull(end);
        limbs[Index(goal)] = new Limb { Upper = upper, Middle = middle, End = end, BendHint = bendHint };
    }

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position)
    {
        if (Vec3.IsFinite(position)) goals[Index(goal)].Position = position;
    }

    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation)
    {
        if (rotation.LengthSquared() > 1e-6f) goals[Index(goal)].Rotation = Quaternion.Normalize(rotation);
    }

    /// <summary>How far (0..1) the limb end goes from its animated position to the goal position.</summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => goals[Index(goal)].PositionWeight = Mathf.Clamp01(weight);

    /// <summary>How far (0..1) the limb end turns from its animated rotation to the goal rotation.</summary>
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => goals[Index(goal)].RotationWeight = Mathf.Clamp01(weight);

    public Vector3 GetIKPosition(AvatarIKGoal goal) => goals[Index(goal)].Position;

    public Quaternion GetIKRotation(AvatarIKGoal goal) => goals[Index(goal)].Rotation;

    public float GetIKPositionWeight(AvatarIKGoal goal) => goals[Index(goal)].PositionWeight;

    public float GetIKRotationWeight(AvatarIKGoal goal) => goals[Index(goal)].RotationWeight;

    /// <summary>
    /// A handler called in every inverse-kinematics pass. Behaviours on the animator's own object that
    /// implement <see cref="IAnimatorIK"/> are called without registering.
    /// </summary>
    public void AddIKHandler(IAnimatorIK handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!ikHandlers.Contains(handler)) ikHandlers.Add(handler);
    }

    public void RemoveIKHandler(IAnimatorIK handler) => ikHandlers.Remove(handler);

    private static int Index(AvatarIKGoal goal) =>
        (int)goal is >= 0 and < 4 ? (int)goal : throw Check.OutOfRange(nameof(goal), "No such IK goal.");

    // ---- evaluation ------------------------------------------------------------------------------

    protected internal override void OnEnable() => snapWeights = true;

    protected internal override void LateUpdate() => Evaluate(Time.DeltaTime);

    /// <summary>Blends the pose, runs the inverse-kinematics pass and solves the limbs (the frame step calls it).</summary>
    public void Evaluate(float dt)
    {
        if (controller == null) return;
        if (!bound) Bind();
        UpdateWeights(dt);
        ApplyPose();
        ResetGoals();
        RunIKPass();
        SolveLimbs();
        EvaluatedFrames++;
    }

    /// <summary>Takes the parts' current local poses as the rest pose (call while they stand at rest).</summary>
    public void Rebind()
    {
        bound = false;
        if (controller != null) Bind();
    }

    private void Bind()
    {
        bound = true;
        bones.Clear();
        var c = controller!;
        // Every part under the animator is posed each frame, also those no pose names, so that a part a
        // ragdoll flung about goes back to its rest pose when the animation takes over again.
        void Walk(Transform t, string prefix)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                string path = prefix.Length == 0 ? child.Name : prefix + "/" + child.Name;
                var bone = new Bone
                {
                    Transform = child, Path = path,
                    RestPosition = child.LocalPosition, RestRotation = child.LocalRotation,
                };
                var rp = new List<int>();
                var rq = new List<Quaternion>();
                var pp = new List<int>();
                var pv = new List<Vector3>();
                for (int k = 0; k < c.PoseCount; k++)
                {
                    var pose = c.GetPose(k);
                    if (pose.TryGetRotation(path, out var q))
                    {
                        rp.Add(k);
                        rq.Add(q);
                    }
                    if (pose.TryGetPosition(path, out var p))
                    {
                        pp.Add(k);
                        pv.Add(p);
                    }
                }
                bone.RotationPoses = rp.ToArray();
                bone.Rotations = rq.ToArray();
                bone.PositionPoses = pp.ToArray();
                bone.Positions = pv.ToArray();
                bones.Add(bone);
                Walk(child, path);
            }
        }
        Walk(Transform, "");
        for (int k = 0; k < c.PoseCount; k++)
            foreach (var part in c.GetPose(k).Parts)
                if (!bones.Any(b => b.Path == part) && warned.Add("part:" + part))
                    Log.Warning($"Animator '{Name}': pose '{c.GetPose(k).Name}' names '{part}', which is not under it.");
    }

    private void UpdateWeights(float dt)
    {
        var c = controller!;
        float step = float.IsPositiveInfinity(c.BlendRate) ? float.PositiveInfinity : c.BlendRate * MathF.Max(dt, 0f);
        for (int k = 0; k < weights.Length; k++)
        {
            float target = c.GetWeight(k)(this);
            target = float.IsFinite(target) ? Mathf.Clamp01(target) : 0f;
            weights[k] = snapWeights ? target : Mathf.MoveTowards(weights[k], target, step);
        }
        snapWeights = false;
    }

    private void ApplyPose()
    {
        foreach (var bone in bones)
        {
            if (!EngineObject.Alive(bone.Transform)) continue;
            // Weighted sum of the poses that name the part; the rest pose fills whatever weight is left below 1.
            var rest = bone.RestRotation;
            var sum = Vector4.Zero;
            float total = 0f;
            for (int i = 0; i < bone.RotationPoses.Length; i++)
            {
                float w = weights[bone.RotationPoses[i]];
                if (w <= 0f) continue;
                var q = bone.Rotations[i];
                if (Quaternion.Dot(q, rest) < 0f) q = -q;
                sum += new Vector4(q.X, q.Y, q.Z, q.W) * w;
                total += w;
            }
            if (total < 1f) sum += new Vector4(rest.X, rest.Y, rest.Z, rest.W) * (1f - total);
            var rot = sum.LengthSquared() > 1e-12f ? Quaternion.Normalize(new Quaternion(sum.X, sum.Y, sum.Z, sum.W)) : rest;

            var psum = Vector3.Zero;
            float ptotal = 0f;
            for (int i = 0; i < bone.PositionPoses.Length; i++)
            {
                float w = weights[bone.PositionPoses[i]];
                if (w <= 0f) continue;
                psum += bone.Positions[i] * w;
                ptotal += w;
            }
            if (ptotal < 1f) psum += bone.RestPosition * (1f - ptotal);
            var pos = psum / MathF.Max(ptotal, 1f);
            bone.Transform.SetLocalPositionAndRotation(pos, rot);
        }
    }

    // A goal's position and rotation hold for the pass they are set in: each pass starts with every goal at the
    // limb end's animated pose, so a goal with weight but no target this frame leaves the limb as animated.
    // Weights are kept from pass to pass.
    private void ResetGoals()
    {
        for (int i = 0; i < 4; i++)
        {
            var limb = limbs[i];
            if (limb == null || !EngineObject.Alive(limb.End)) continue;
            goals[i].Position = limb.End.Position;
            goals[i].Rotation = limb.End.Rotation;
        }
    }

    private void RunIKPass()
    {
        foreach (var c in GameObject.ComponentList)
        {
            if (c is IAnimatorIK h and Behaviour { IsActiveAndEnabled: true } && !ikHandlers.Contains(h)) h.OnAnimatorIK(0);
        }
        for (int i = 0; i < ikHandlers.Count; i++)
        {
            var h = ikHandlers[i];
            if (h is EngineObject o && !o.IsAlive) continue;
            h.OnAnimatorIK(0);
        }
    }

    private void SolveLimbs()
    {
        for (int i = 0; i < 4; i++)
        {
            var limb = limbs[i];
            ref var g = ref goals[i];
            if (limb == null || (g.PositionWeight <= 0f && g.RotationWeight <= 0f)) continue;
            if (!EngineObject.Alive(limb.Upper) || !EngineObject.Alive(limb.Middle) || !EngineObject.Alive(limb.End)) continue;
            var endRotation = limb.End.Rotation;
            if (g.PositionWeight > 0f)
            {
                var target = Vector3.Lerp(limb.End.Position, g.Position, g.PositionWeight);
                TwoBoneIK.Solve(limb.Upper, limb.Middle, limb.End, target, limb.BendHint);
            }
            // The hand or foot keeps its animated world orientation through the bend unless the goal turns it.
            var goalRotation = Quaternion.Slerp(endRotation, g.Rotation, g.RotationWeight);
            limb.End.Rotation = Quaternion.Normalize(goalRotation);
        }
    }
}
