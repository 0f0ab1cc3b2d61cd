/*
 * Checks what a camera decides to draw and how it maps between world and screen. Most tests place
 * small triangles in front of a camera, run a frame through the fixture, and read the resulting
 * view, whose lists hold the renderers that passed culling. The far-mesh and projection tests call
 * the renderer or camera directly and need no frame. Expected results come from simple geometry,
 * with the default camera looking along +z from the origin.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Widens the field of view just before culling and puts it back just before rendering, logging
    /// both calls. The view can therefore show which angle each stage used.
    /// </summary>
    private sealed class WideCull : Behaviour
    {
        public readonly List<string> Log = new();
        public float Original;

        /// <summary>
        /// Start reads the angle after the test has set it to 60, because components start with the
        /// first frame and not when they are added.
        /// </summary>
        protected internal override void Start() => Original = GetComponent<Camera>()!.FieldOfView;

        protected internal override void OnPreCull()
        {
            Log.Add("cull");
            GetComponent<Camera>()!.FieldOfView = 179f;
        }

        protected internal override void OnPreRender()
        {
            Log.Add("render");
            GetComponent<Camera>()!.FieldOfView = Original;
        }
    }

    /// <summary>
    /// A triangle 1 wide and 1 high whose base is centred on the given point. It is flat in z, so
    /// distances along the view axis are exact.
    /// </summary>
    private static MeshRenderer Box(Vector3 at)
    {
        var go = new GameObject("Box");
        go.Transform.Position = at;
        var m = new Mesh { Vertices = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(0, 1, 0)] };
        m.Triangles = [0, 1, 2];
        go.AddComponent<MeshFilter>().SharedMesh = m;
        return go.AddComponent<MeshRenderer>();
    }

    [Fact]
    public void Pre_cull_and_pre_render_run_in_order_every_frame_and_culling_uses_the_pre_cull_field_of_view()
    {
        using var f = new EngineFixture();
        var camGo = new GameObject("Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        var fixer = camGo.AddComponent<WideCull>();
        // Far to the side (about 80 degrees off the view axis): outside a 60 degree view, inside 179.
        var side = Box(new Vector3(50, 0, 9));
        var ahead = Box(new Vector3(0, 0, 20));
        f.Frames(3);
        Assert.Equal(["cull", "render", "cull", "render", "cull", "render"], fixer.Log);
        var view = cam.LastView!;
        // Both angles are kept in the view: culling took the 179 set before it, drawing the 60
        // restored after it. Restoring too early would lose the side triangle, too late would draw
        // a distorted picture.
        Assert.Equal(179f, view.CullFieldOfView);
        Assert.Equal(60f, view.FieldOfView);
        Assert.Contains(side, view.Opaque);
        Assert.Contains(ahead, view.Opaque);

        // The last pre-render call left the angle at 60, so with the component off the camera
        // culls at 60 and the side triangle drops out. The log must also stop growing, at three
        // pairs.
        fixer.Enabled = false;
        f.Frame();
        Assert.DoesNotContain(side, cam.LastView!.Opaque);
        Assert.Contains(ahead, cam.LastView!.Opaque);
        Assert.Equal(3, fixer.Log.Count / 2);
    }

    [Fact]
    public void Blended_things_are_kept_apart_from_the_opaque_ones_and_drawn_far_to_near_after_them()
    {
        using var f = new EngineFixture();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        var glass = new Material("glass") { Transparent = true };
        var nearGlass = Box(new Vector3(0, 0, 5));
        var opaque = Box(new Vector3(0, 0, 20));
        var farGlass = Box(new Vector3(0, 0, 40));
        var midGlass = Box(new Vector3(1, 0, 12));
        foreach (var r in new[] { nearGlass, farGlass, midGlass }) r.SharedMaterial = glass;
        f.Frame();
        var view = cam.LastView!;
        Assert.Equal(new[] { opaque }, view.Opaque);
        // Blending needs what lies behind to be drawn first, so the distances must run 40, 12, 5,
        // whatever the order of creation.
        Assert.Equal(new[] { farGlass, midGlass, nearGlass }, view.Transparent);
    }

    [Fact]
    public void A_far_mesh_is_drawn_beyond_its_distance_and_the_full_mesh_nearer()
    {
        using var f = new EngineFixture();
        var r = Box(new Vector3(0, 0, 50));
        var far = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], Triangles = [0, 1, 2] };
        // Without a far mesh the renderer's own mesh is used at any distance. Once one is set with
        // a limit of 40, the triangle at z = 50 is far from the origin but only 30 away from z =
        // 20.
        Assert.Same(r.DrawnMesh, r.MeshSeenFrom(Vector3.Zero));
        r.FarMesh = far;
        r.FarDistance = 40f;
        Assert.Same(far, r.MeshSeenFrom(Vector3.Zero));
        Assert.Same(r.DrawnMesh, r.MeshSeenFrom(new Vector3(0, 0, 20)));
    }

    // A wide mesh (100 m along x from its origin) switches by the distance to its nearest part, not to its origin.
    [Theory]
    [InlineData(50, 0, 30, false)]    // 58 m from the origin, 30 m from the middle of the long side
    [InlineData(50, 0, 39, false)]
    [InlineData(50, 0, 41, true)]
    [InlineData(-39, 0, 0, false)]
    [InlineData(-41, 0, 0, true)]
    [InlineData(130, 35, 0, true)]    // past the far end and above its top: 42 m
    [InlineData(50, 0, -10, false)]   // beneath the middle
    public void A_wide_mesh_switches_to_its_far_mesh_by_the_distance_to_its_box(float x, float y, float z, bool farDrawn)
    {
        using var f = new EngineFixture();
        var go = new GameObject("Tile");
        var near = new Mesh { Vertices = [new(0, 0, 0), new(100, 0, 0), new(100, 5, 0)], Triangles = [0, 1, 2] };
        go.AddComponent<MeshFilter>().SharedMesh = near;
        var r = go.AddComponent<MeshRenderer>();
        var far = new Mesh { Vertices = [new(0, 0, 0), new(100, 0, 0), new(50, 5, 0)], Triangles = [0, 1, 2] };
        r.FarMesh = far;
        r.FarDistance = 40f;
        // The distance runs to the closest point of the box, which spans 0 to 100 in x and 0 to 5
        // in y. From (130, 35, 0) the gaps are 30 and 30, so the distance is about 42.4 and the
        // far mesh is due.
        Assert.Same(farDrawn ? far : near, r.MeshSeenFrom(new Vector3(x, y, z)));
    }

    /// <summary>
    /// A 60 degree view reaches 30 degrees up, a slope of 0.577, so 30 up at 10 away is outside. At
    /// 16:9 the sideways slope is 0.577 · 16 / 9 ≈ 1.03, so 9 across at 10 away, a slope of 0.9, is
    /// inside.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, true)]
    [InlineData(0, 0, -10, false)]     // behind
    [InlineData(0, 0, 2000, false)]    // past the far plane
    [InlineData(0, 30, 10, false)]     // above a 60 degree view
    [InlineData(9, 0, 10, true)]       // beside, outside the vertical angle but inside the wider 16:9 horizontal one
    public void Frustum_culls_by_field_of_view_and_clip_planes(float x, float y, float z, bool visible)
    {
        using var f = new EngineFixture();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        var box = Box(new Vector3(x, y, z));
        f.Frame();
        Assert.Equal(visible, cam.LastView!.Opaque.Contains(box));
    }

    [Fact]
    public void World_to_screen_and_screen_ray_agree_and_the_picture_is_not_mirrored()
    {
        using var f = new EngineFixture();
        var camGo = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(1, 2, 3);
        camGo.Transform.Rotation = Quat.Euler(10, 30, 0);
        Assert.Same(cam, Camera.Main);
        // The point is 2 to the right, 1 down and 10 ahead in the camera's own space, so a
        // mirrored or flipped picture would put it in the wrong quarter of the screen.
        var p = camGo.Transform.TransformPoint(new Vector3(2, -1, 10));
        var s = cam.WorldToScreenPoint(p);
        Assert.True(s.X > 640 && s.Y > 360, s.ToString()); // right of and below the centre
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // Projects the point onto the ray to find how far along it lies; if the ray really passes
        // through the point, walking that distance must lead back to it.
        var along = Vector3.Dot(p - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), p) < 1e-3f);
        Assert.True(Vector3.Distance(cam.ScreenToWorldPoint(s), p) < 1e-3f);
        var centre = cam.WorldToScreenPoint(camGo.Transform.Position + camGo.Transform.Forward * 5);
        Assert.Equal(new Vector2(640, 360), new Vector2(MathF.Round(centre.X), MathF.Round(centre.Y)));
    }

    [Fact]
    public void Global_shader_values_are_kept_per_runtime_and_a_renderer_copies_a_shared_material_on_request()
    {
        using var f = new EngineFixture();
        Shader.SetGlobalFloat("_CurvatureX", 0.002f);
        Assert.Equal(0.002f, Shader.GetGlobalFloat("_CurvatureX"));
        Assert.Equal(0f, Shader.GetGlobalFloat("_Dist"));
        var shared = new Material("Road") { Color = Color.Red };
        var a = Box(Vector3.Zero);
        var b = Box(Vector3.One);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material gives this renderer its own copy and makes that its shared material
        // too, so the blue reaches neither the other renderer nor the original.
        a.Material.Color = Color.Blue;
        Assert.Equal(Color.Red, b.SharedMaterial.Color);
        Assert.Equal(Color.Red, shared.Color);
        Assert.NotSame(shared, a.SharedMaterial);
        // The copy is made once; a second read must return the same object, or changes made
        // through the first would be lost.
        Assert.Same(a.Material, a.Material);
        using var other = new EngineFixture();
        // The second fixture brings its own runtime, which becomes the current one, so the 0.002
        // set under the first must not be visible here.
        Assert.Equal(0f, Shader.GetGlobalFloat("_CurvatureX"));
    }

    /// <summary>
    /// A MaxDistance of 0 switches the limit off instead of hiding everything.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, true)]     // no drawing distance
    [InlineData(150f, 100f, true)]
    [InlineData(150f, 200f, false)]  // wholly beyond its drawing distance
    public void A_renderer_beyond_its_drawing_distance_is_not_drawn(float maxDistance, float z, bool visible)
    {
        using var f = new EngineFixture();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        var box = Box(new Vector3(0, 0, z));
        box.MaxDistance = maxDistance;
        f.Frame();
        Assert.Equal(visible, cam.LastView!.Opaque.Contains(box));
    }

    [Fact]
    public void Cameras_draw_by_depth_and_equal_depths_in_the_order_they_were_enabled()
    {
        using var f = new EngineFixture();
        var cams = new List<Camera>();
        for (int i = 0; i < 6; i++)
        {
            var c = new GameObject($"Cam{i}").AddComponent<Camera>();
            // The third camera alone gets a lower depth and must come first; the other five tie
            // and can only be told apart by the order in which they were enabled.
            c.Depth = i == 2 ? -1 : 0;
            cams.Add(c);
        }
        f.Frame();
        var order = f.Runtime.Get<RenderWorld>().LastViews.Select(v => v.Camera!.Name).ToList();
        Assert.Equal(["Cam2", "Cam0", "Cam1", "Cam3", "Cam4", "Cam5"], order);
        // Switching a camera off and on gives it a new place in the enabling order, so it moves
        // behind its equals although it was created first.
        cams[0].Enabled = false;
        cams[0].Enabled = true; // re-enabled: now the last of its depth
        f.Frame();
        Assert.Equal("Cam0", f.Runtime.Get<RenderWorld>().LastViews[^1].Camera!.Name);
    }
}
