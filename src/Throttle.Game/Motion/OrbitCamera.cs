using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Mathematics;

namespace Throttle.Game.Motion;

/// <summary>
/// A camera that circles a point: it turns slowly on its own, the left mouse button drags it round, the wheel
/// moves it closer or further away.
/// </summary>
public class OrbitCamera : Behaviour
{
    public Vector3 target;
    public float distance = 40f;
    public float height = 18f;
    public float degreesPerSecond = 6f;
    public float minDistance = 8f;
    public float maxDistance = 200f;
    private float yaw;

    protected override void Start() => yaw = Transform.EulerAngles.Y;

    protected override void LateUpdate()
    {
        yaw += degreesPerSecond * Time.DeltaTime;
        if (Input.GetMouseButton(0)) yaw += Input.GetAxis("Mouse X") * 10f;
        float wheel = Runtime.Current.Input.MouseWheel;
        if (wheel != 0f) distance = Mathf.Clamp(distance * (1f - wheel * 0.1f), minDistance, maxDistance);
        var rot = Quat.Euler(0, yaw, 0);
        var back = Quat.Rotate(rot, new Vector3(0, 0, -distance));
        Transform.Position = target + back + new Vector3(0, height * distance / 40f, 0);
        Transform.LookAt(target);
    }
}
