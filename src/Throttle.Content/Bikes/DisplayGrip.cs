/*
 * Pulls a display rider's hands and feet onto four target transforms by copying their current pose
 * into the animator's IK goals on each IK callback.
 */
using Throttle.Engine.Animation;
using Throttle.Engine.Core;

namespace Throttle.Content.Bikes;

/// <summary>Holds a display rider's hands on the grips and feet on the pegs, so the arms bend to the bars.</summary>
public sealed class DisplayGrip : Behaviour, IAnimatorIK
{
    public Animator? animator;
    /// <summary>
    /// DisplayModel parents the hand targets to the handlebar and the foot targets to the main
    /// body, so turning the bar carries the hands along.
    /// </summary>
    public Transform? leftHand, rightHand, leftFoot, rightFoot;

    protected override void Awake() => animator?.AddIKHandler(this);

    protected override void OnDestroy() => animator?.RemoveIKHandler(this);

    public void OnAnimatorIK(int layerIndex)
    {
        if (!EngineObject.Alive(animator)) return;
        Pin(AvatarIKGoal.LeftHand, leftHand);
        Pin(AvatarIKGoal.RightHand, rightHand);
        Pin(AvatarIKGoal.LeftFoot, leftFoot);
        Pin(AvatarIKGoal.RightFoot, rightFoot);
    }

    private void Pin(AvatarIKGoal goal, Transform? target)
    {
        // A missing or destroyed target skips only its own limb.
        if (!EngineObject.Alive(target)) return;
        animator!.SetIKPositionWeight(goal, 1f);
        animator.SetIKRotationWeight(goal, 1f);
        animator.SetIKPosition(goal, target!.Position);
        animator.SetIKRotation(goal, target.Rotation);
    }
}
