/*
 * Covers three small motion and view components: the world curvature that swings between targets,
 * the camera fix that culls wider than it draws, and a car that moves forward each frame. The
 * curvature tests share Make, which creates the main camera and a configured CurveController, and
 * then read the targets, the global shader values and the camera roll as frames pass. Shader
 * globals and CurveController.Static are shared state, so each test sets up its own fixture and
 * controller before reading them.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Game.Motion;

namespace Throttle.Game.Tests.Render;

public class CurveControllerTests
{
    private static (Camera cam, CurveController curve) Make(GameFixture f, float endX = 0.002f, float endY = 0.001f,
        float timeToChange = 5f, bool canUpdate = true, float speed = 1f)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var go = new GameObject("Curve");
        // The object is inactive while its fields are filled in, so the component's creation code
        // runs at SetActive(true) and sees these values instead of its defaults. The main camera
        // already exists by then.
        go.SetActive(false);
        var c = go.AddComponent<CurveController>();
        c.EndX = endX;
        c.EndY = endY;
        c.TimeToChange = timeToChange;
        c.canUpdate = canUpdate;
        c.SpeedToChange = speed;
        c.Distance = 42f;
        go.SetActive(true);
        return (cam, c);
    }

    [Fact]
    public void Creation_draws_start_values_publishes_itself_and_sets_the_targets()
    {
        using var f = new GameFixture();
        var (_, c) = Make(f);
        Assert.Same(c, CurveController.Static);
        Assert.InRange(c.startX, -0.002f, 0.002f);
        Assert.InRange(c.startY, -0.002f, 0.002f);
        Assert.NotEqual(c.startX, c.startY);
        Assert.Equal(c.startX, c.CurrentX);
        Assert.Equal(0.002f, c.TargetX);
        // The two axes start on opposite sides: X aims at plus EndX and Y at minus EndY.
        Assert.Equal(-0.001f, c.TargetY);
        // The shader holds the targets at once, although CurrentX is still at its random start
        // value.
        Assert.Equal(0.002f, Shader.GetGlobalFloat("_CurvatureX"));
        Assert.Equal(-0.001f, Shader.GetGlobalFloat("_CurvatureY"));
        Assert.Equal(42f, Shader.GetGlobalFloat("_Dist"));
    }

    [Fact]
    public void Targets_flip_on_their_timers()
    {
        // Vertical flips every 5 s, horizontal every 20 s.
        using var f = new GameFixture(frameTime: 0.05f);
        var (_, c) = Make(f, timeToChange: 5f);
        var flipsY = new List<double>();
        var flipsX = new List<double>();
        float lastX = c.TargetX, lastY = c.TargetY;
        // 41 * 20 frames of 0.05 seconds make 41 seconds, just enough to see the flip at 40.
        for (int i = 0; i < 41 * 20; i++)
        {
            f.Frame();
            // Times are rounded to a tenth because summed frame times do not land exactly on whole
            // seconds.
            if (c.TargetY != lastY) { flipsY.Add(Math.Round(f.Time, 1)); lastY = c.TargetY; }
            if (c.TargetX != lastX) { flipsX.Add(Math.Round(f.Time, 1)); lastX = c.TargetX; }
        }
        Assert.Equal(new double[] { 5, 10, 15, 20, 25, 30, 35, 40 }, flipsY.Take(8));
        Assert.Equal(new double[] { 20, 40 }, flipsX);
        // An even number of flips brings the sign back, so after eight the value equals the
        // starting target. X flipped twice and is back as well.
        Assert.Equal(-0.001f, c.TargetY); // eight flips
        Assert.Equal(0.002f, c.TargetX);
    }

    [Fact]
    public void Curvature_settles_on_the_target_and_the_camera_rolls_with_it()
    {
        using var f = new GameFixture(frameTime: 0.02f);
        // An interval of 100 seconds keeps the timers from flipping anything during the 20 seconds
        // of this test, so the only change of target is the call to XCurve.
        var (cam, c) = Make(f, endX: 0.002f, timeToChange: 100f, speed: 2f);
        f.Seconds(10f);
        Assert.Equal(0.002f, c.CurrentX, 5);
        Assert.Equal(0.002f, Shader.GetGlobalFloat("_CurvatureX"), 5);
        Assert.Equal(-0.001f, Shader.GetGlobalFloat("_CurvatureY"), 5);
        // A curvature of 0.002 goes with a roll of 4 degrees, and -0.002 with -4. DeltaAngle is
        // used because an Euler angle may be reported as 356 instead of -4.
        Assert.Equal(4f, Mathf.DeltaAngle(0f, cam.Transform.LocalEulerAngles.Z), 2);

        c.XCurve();
        f.Seconds(10f);
        Assert.Equal(-0.002f, c.CurrentX, 5);
        Assert.Equal(-4f, Mathf.DeltaAngle(0f, cam.Transform.LocalEulerAngles.Z), 2);
    }

    [Fact]
    public void Without_updates_the_shader_keeps_the_creation_values()
    {
        using var f = new GameFixture(frameTime: 0.1f);
        var (cam, c) = Make(f, canUpdate: false, timeToChange: 1f);
        var roll = cam.Transform.LocalRotation;
        // With an interval of 1 second, 11.5 seconds hold eleven flips, an odd number, so Y ends
        // on the other sign. The extra half second keeps the end clear of a flip.
        f.Seconds(11.5f);
        Assert.Equal(0.001f, c.TargetY); // the timers do run (eleven flips) ...
        Assert.Equal(0.002f, Shader.GetGlobalFloat("_CurvatureX"));
        Assert.Equal(-0.001f, Shader.GetGlobalFloat("_CurvatureY"));
        Assert.Equal(roll, cam.Transform.LocalRotation); // ... and nothing follows them
    }

    [Fact]
    public void A_non_positive_interval_keeps_the_targets_still()
    {
        using var f = new GameFixture();
        // An interval of 0 must mean no flipping, not a flip on every frame.
        var (_, c) = Make(f, timeToChange: 0f);
        f.Seconds(2f);
        Assert.Equal(0.002f, c.TargetX);
        Assert.Equal(-0.001f, c.TargetY);
    }
}

public class CullFixerTests
{
    [Fact]
    public void Culls_at_179_degrees_and_draws_at_the_captured_field_of_view()
    {
        using var f = new GameFixture();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The view is set before cullFixer is added, since the component captures the value it is
        // to draw with.
        cam.FieldOfView = 60f;
        cam.GameObject.AddComponent<cullFixer>();
        // A cube behind-left of the view: outside a 60 degree frustum, inside a 179 degree one.
        var cube = new GameObject("Cube");
        // An offset of 30 to the side and 1 along Z is about 88 degrees off the Z axis, far
        // outside a half angle of 30 and just inside one of 89.5.
        cube.Transform.Position = new Vector3(-30f, 0f, 1f);
        cube.AddComponent<MeshFilter>().SharedMesh = Triangle();
        cube.AddComponent<MeshRenderer>();
        f.Frame();
        var view = cam.LastView!;
        Assert.Equal(179f, view.CullFieldOfView);
        Assert.Equal(60f, view.FieldOfView);
        Assert.Contains(cube.GetComponent<MeshRenderer>()!, view.Opaque);

        // Another component widening the view during the frame is undone before drawing.
        cam.FieldOfView = 80f;
        f.Frame();
        Assert.Equal(60f, cam.LastView!.FieldOfView);
    }

    private static Mesh Triangle()
    {
        var m = new Mesh("tri") { Vertices = new[] { new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(0, 1, 0) } };
        m.Triangles = new[] { 0, 1, 2 };
        m.RecalculateBounds();
        return m;
    }
}

public class MoveCarTests
{
    [Fact]
    public void Moves_a_quarter_unit_per_frame_at_60_frames_per_second_along_its_forward_axis()
    {
        using var f = new GameFixture(frameTime: 1f / 60f);
        var car = new GameObject("Car");
        // A yaw of 90 degrees turns the forward axis from Z to X, so a car that moved along world
        // Z would fail the direction check.
        car.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        car.AddComponent<Move_Car>();
        // One frame passes before the position is taken, so only a regular step is measured and
        // not the start of the component.
        f.Frame();
        var p0 = car.Transform.Position;
        f.Frame();
        var step = car.Transform.Position - p0;
        Assert.Equal(0.25f, step.Length(), 4);
        Assert.True(Vector3.Dot(Vector3.Normalize(step), Vector3.UnitX) > 0.9999f);
    }
}
