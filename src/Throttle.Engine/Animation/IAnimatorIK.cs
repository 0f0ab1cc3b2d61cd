namespace Throttle.Engine.Animation;

/// <summary>The four limb ends that inverse kinematics can pin.</summary>
public enum AvatarIKGoal { LeftFoot = 0, RightFoot = 1, LeftHand = 2, RightHand = 3 }

/// <summary>
/// Receives the inverse-kinematics pass of an animator: called after the pose is blended and before the
/// limbs are solved, so the goals set here apply to this frame.
/// </summary>
public interface IAnimatorIK
{
    void OnAnimatorIK(int layerIndex);
}
