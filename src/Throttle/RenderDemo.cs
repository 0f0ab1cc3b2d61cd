/*
 * Builds a showcase scene entirely in code and then keeps it moving. Definition wraps Build in a
 * scene definition, and loading that scene sets the fog and curvature, then creates the camera,
 * lights, shapes, effects, interface and engine sound. Build hands the moving pieces to a
 * DemoMotion, whose Update runs each frame and uses the slider's value as the one input for both
 * the engine pitch and the gauge needle. DemoOverlay works apart from that, finding renderers and
 * lights by itself whenever gizmos are drawn.
 */
using System.Numerics;
using Throttle.Content;
using Throttle.Content.Ui;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Engine.UI;

namespace Throttle;

/// <summary>
/// Example: the drawing, interface and sound platform, with the game's own engine sound and dial art: a lit rolling ground of a chosen number
/// of triangles, lit shapes, a point light, particles, a line, 3D text, a panel with a slider and a
/// button, an engine-like looping sound and a gently curved world.
/// </summary>
public static class RenderDemo
{
    /// <summary>
    /// Program finds a scene by this name when one is asked for on the command line, so changing it
    /// changes what a user has to type.
    /// </summary>
    public const string SceneName = "render-demo";

    /// <summary>
    /// The triangle count is captured here but no object is made until the scene is loaded, so
    /// listing the demo among the scenes costs almost nothing.
    /// </summary>
    public static SceneDefinition Definition(int groundTriangles) => new(SceneName, () => Build(groundTriangles));

    /// <summary>A rolling ground of about the given number of triangles, vertex-coloured by height.</summary>
    public static Mesh Ground(int triangles, float size)
    {
        // A grid of n by n cells holds 2n² triangles, hence the root of half the count. Rounding
        // makes the result approximate: 20000 gives n = 100 and exactly 20000, while 1000 gives n
        // = 22 and 968. The lower bound keeps one cell, two triangles, when the count is 0.
        int n = Math.Max(1, (int)MathF.Round(MathF.Sqrt(triangles / 2f)));
        // Neighbouring cells share their corners, so there is one more vertex than cells each way;
        // n = 100 needs 101 × 101 = 10201. Vertex (x, z) sits at z * (n + 1) + x, and the colours
        // and triangles rely on that same layout.
        var verts = new Vector3[(n + 1) * (n + 1)];
        var colors = new Color[verts.Length];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                // Centred across x but starting at -10 in z: with size 80 the ground spans x from
                // -40 to 40 and z from -10 to 70, beginning just in front of the camera at z =
                // -12.
                float px = (x / (float)n - 0.5f) * size, pz = (z / (float)n) * size - 10f;
                float h = 0.8f * MathF.Sin(px * 0.35f) * MathF.Cos(pz * 0.27f) + 0.35f * MathF.Sin(px * 1.3f + pz * 0.9f);
                verts[z * (n + 1) + x] = new Vector3(px, h - 0.6f, pz);
                // The two waves add up to at most 0.8 + 0.35 = 1.15 either way, so t runs from
                // about 0.02 in the dips to 0.98 on the crests, and level ground gets 0.5. Raising
                // the amplitudes past 1.2 in total would flatten the colours at both ends.
                float t = Math.Clamp((h + 1.2f) / 2.4f, 0f, 1f);
                colors[z * (n + 1) + x] = Color.Lerp(new Color(0.22f, 0.42f, 0.18f), new Color(0.62f, 0.7f, 0.32f), t);
            }
        var tris = new int[n * n * 6];
        int k = 0;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // The corners of one cell: a is the near one, b is one step along x, c one step
                // along z, and d is opposite a.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                // Fronts face up: (b-a)x(c-a) points along +y for these windings.
                tris[k++] = a; tris[k++] = c; tris[k++] = b;
                tris[k++] = b; tris[k++] = c; tris[k++] = d;
            }
        var m = new Mesh("Ground") { Vertices = verts };
        m.Triangles = tris;
        m.Colors = colors;
        // Normals come from the positions and the triangles, so both have to be set before this
        // call.
        m.RecalculateNormals();
        return m;
    }

    private static void Build(int groundTriangles)
    {
        RenderSettings.AmbientLight = new Color(0.3f, 0.32f, 0.4f);
        RenderSettings.Fog = true;
        // The same colour as the camera's background below, so distant things fade into the sky;
        // change the two together.
        RenderSettings.FogColor = new Color(0.62f, 0.74f, 0.88f);
        RenderSettings.FogStartDistance = 40f;
        RenderSettings.FogEndDistance = 140f;
        // A gentle curved world: the ground falls away with distance.
        Shader.SetGlobalFloat(Shader.CurvatureX, 0f);
        Shader.SetGlobalFloat(Shader.CurvatureY, -0.0012f);
        Shader.SetGlobalFloat(Shader.CurveDistance, 8f);

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 400f;
        cam.BackgroundColor = new Color(0.62f, 0.74f, 0.88f);
        camGo.Transform.Position = new Vector3(0, 5.5f, -12f);
        camGo.Transform.LookAt(new Vector3(0, 1.2f, 6f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 0.85f;
        sun.Transform.Rotation = Quat.Euler(50, -30, 0);

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = Ground(groundTriangles, 80f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Ground");

        var shapes = new GameObject("Shapes");
        var cube = Primitives.CreateObject(PrimitiveType.Cube, "Cube", shapes.Transform);
        cube.Transform.Position = new Vector3(-4, 1.2f, 4);
        cube.Transform.LocalScale = new Vector3(1.8f);
        var cubeMat = cube.GetComponent<MeshRenderer>()!.Material;
        cubeMat.Color = new Color(0.85f, 0.2f, 0.18f);
        cubeMat.Shader = ShaderKind.LitPerPixel; // twelve triangles: the lamp's light needs per-pixel shading to show

        var sphere = Primitives.CreateObject(PrimitiveType.Sphere, "Sphere", shapes.Transform);
        sphere.Transform.Position = new Vector3(0, 1.4f, 6);
        sphere.Transform.LocalScale = new Vector3(2.2f);
        sphere.GetComponent<MeshRenderer>()!.Material.Color = new Color(0.2f, 0.45f, 0.9f);
        var cyl = Primitives.CreateObject(PrimitiveType.Cylinder, "Cylinder", shapes.Transform);
        cyl.Transform.Position = new Vector3(4.5f, 1.2f, 4);
        cyl.GetComponent<MeshRenderer>()!.Material.Color = new Color(0.95f, 0.8f, 0.2f);
        var glass = Primitives.CreateObject(PrimitiveType.Cube, "Glass", shapes.Transform);
        glass.Transform.Position = new Vector3(2f, 1f, 0.5f);
        var gm = glass.GetComponent<MeshRenderer>()!.Material;
        gm.Color = new Color(0.5f, 0.9f, 1f, 0.45f);
        gm.Transparent = true;

        var lamp = new GameObject("Lamp");
        lamp.Transform.Position = new Vector3(-1.5f, 2.2f, 1.5f);
        var point = lamp.AddComponent<Light>();
        point.Type = LightType.Point;
        point.Color = new Color(1f, 0.55f, 0.15f);
        point.Intensity = 2.2f;
        point.Range = 9f;
        // The bulb only marks where the light is: a child with no offset of its own sits at the
        // lamp's centre, and unlit shading shows its colour whatever light falls on it.
        var bulb = Primitives.CreateObject(PrimitiveType.Sphere, "Bulb", lamp.Transform);
        bulb.Transform.LocalScale = new Vector3(0.35f);
        var bm = bulb.GetComponent<MeshRenderer>()!.Material;
        bm.Shader = ShaderKind.Unlit;
        bm.Color = new Color(1f, 0.8f, 0.4f);

        var fountain = new GameObject("Fountain");
        fountain.Transform.Position = new Vector3(-4, 2.2f, 4);
        // Pitching by -90 degrees turns the local +z axis straight up. The fountain stands at 2.2,
        // just over the top of the cube at 1.2 + 0.9 = 2.1.
        fountain.Transform.Rotation = Quat.Euler(-90, 0, 0);
        var ps = fountain.AddComponent<ParticleSystem>();
        ps.EmissionRate = 90f;
        ps.StartSpeed = 5.5f;
        ps.StartLifetime = 1.6f;
        ps.StartSize = 0.35f;
        ps.GravityModifier = 0.6f;
        ps.ConeAngle = 18f;
        // At 90 particles a second living 1.6 s each, about 144 are alive at once, so the cap is
        // not reached; a higher rate or longer life may need a larger one.
        ps.MaxParticles = 400;
        ps.StartColor = new Color(1f, 0.75f, 0.25f, 0.9f);
        ps.EndColor = new Color(1f, 0.3f, 0.1f, 0f);

        var lineGo = new GameObject("Wave");
        var line = lineGo.AddComponent<LineRenderer>();
        line.StartWidth = 0.25f;
        line.EndWidth = 0.08f;
        line.StartColor = new Color(0.1f, 1f, 0.6f);
        line.EndColor = new Color(0.9f, 0.2f, 1f);
        var pts = new Vector3[48];
        // 48 points run from x = -7 to 7.1, and the phase reaches 18.8 radians, very nearly three
        // full waves.
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector3(-7 + i * 0.3f, 3.6f + 0.5f * MathF.Sin(i * 0.4f), 9f);
        line.SetPositions(pts);

        var titleGo = new GameObject("Title3D");
        titleGo.Transform.Position = new Vector3(0, 4.6f, 7f);
        // Facing the camera: 3D text reads from the side it faces.
        titleGo.Transform.Rotation = camGo.Transform.Rotation * Quat.Euler(0, 180, 0);
        var title = titleGo.AddComponent<TextMesh>();
        title.Text = "THROTTLE";
        title.CharacterSize = 0.45f;
        title.Color = new Color(1f, 1f, 1f);

        // The interface with the game's own widget builders: a panel, a slider and a button.
        var canvasGo = UiKit.Canvas().GameObject;
        // Positions are centres in canvas units with y growing downwards, so this panel leaves a
        // margin of 24 at the left and top (204 - 180 and 119 - 95). Its children are placed
        // relative to its centre.
        var panel = UiKit.Panel(canvasGo.Transform, "Panel", 204, 119, 360, 190, UiKit.PanelColor);
        UiKit.Label(panel.Transform, "Heading", "Render demo", 0, -64, 320, 34, 28, align: TextAnchor.MiddleLeft);
        UiKit.Label(panel.Transform, "Info", $"{groundTriangles:N0} lit ground triangles", 0, -31, 320, 24, 18,
            new Color(0.8f, 0.85f, 0.9f), TextAnchor.MiddleLeft);
        var slider = new GameObject("Slider", panel.Transform).AddComponent<Slider>();
        slider.Transform.LocalPosition = new Vector3(0, 5, 0);
        slider.Size = new Vector2(320, 22);
        // Seen only until DemoMotion's first update, which moves an untouched slider to about 0.5.
        slider.Value = 0.35f;
        UiKit.Button(panel.Transform, "Button", "Switch lamp", 0, 55, 200, 44, () =>
        {
            point.Color = point.Color.G > 0.5f ? new Color(1f, 0.55f, 0.15f) : new Color(0.3f, 0.9f, 1f);
            bm.Color = point.Color;
        }, UiKit.Accent, 22);

        // A gauge whose needle turns about the screen axis with the slider.
        var dial = new GameObject("Dial", canvasGo.Transform).AddComponent<Image>();
        dial.Transform.LocalPosition = new Vector3(1160, 600, 0);
        dial.Size = new Vector2(170, 170);
        dial.Texture = UiArt.Dial;
        var dialText = new GameObject("DialText", dial.Transform).AddComponent<Text>();
        dialText.Transform.LocalPosition = new Vector3(0, 55, 0);
        dialText.Size = new Vector2(160, 30);
        dialText.FontSize = 18;
        dialText.Content = "rpm";
        var needle = new GameObject("Needle", dial.Transform).AddComponent<Image>();
        // Pivoting near the left end makes the needle swing about its root: 8% of 78 is about 6
        // units behind the axis, leaving some 72 in front, inside the dial's radius of 85.
        needle.Pivot = new Vector2(0.08f, 0.5f);
        needle.Size = new Vector2(78, 8);
        needle.Color = new Color(1f, 0.35f, 0.2f);

        var engine = new GameObject("Engine sound").AddComponent<AudioSource>();
        engine.Clip = GameSounds.EngineLow();
        engine.Loop = true;
        engine.Volume = 0.5f;
        engine.Play();

        // A flag rewritten every frame: the dynamic-mesh path.
        var flagGo = new GameObject("Flag");
        flagGo.Transform.Position = new Vector3(6.5f, 1.5f, 8f);
        var flagMesh = new Mesh("Flag") { IsDynamic = true };
        flagGo.AddComponent<MeshFilter>().SharedMesh = flagMesh;
        var flagMat = flagGo.AddComponent<MeshRenderer>().Material;
        // The flag is a single sheet with its triangles all wound one way, so without this it
        // could be seen from one side only.
        flagMat.DoubleSided = true;

        new GameObject("Overlay").AddComponent<DemoOverlay>().Sun = sun.Transform;

        var spin = new GameObject("Demo").AddComponent<DemoMotion>();
        spin.Flag = flagMesh;
        spin.Needle = needle.Transform;
        spin.Cube = cube.Transform;
        spin.Cylinder = cyl.Transform;
        spin.Slider = slider;
        spin.Engine = engine;
    }

    /// <summary>Editing aids (F1): a box around every shape, the sun's direction, the lamp's reach.</summary>
    private sealed class DemoOverlay : Behaviour, IGizmoDrawer
    {
        public Transform? Sun;

        public void OnDrawGizmos()
        {
            Gizmos.Color = Color.Yellow;
            foreach (var r in FindObjectsOfType<MeshRenderer>())
            {
                // Matches the name Build gives the ground object; without the skip, one huge box
                // would surround the shapes.
                if (r.Name == "Ground") continue;
                var b = r.WorldBounds;
                Gizmos.DrawWireCube(b.Center, b.Size);
            }
            if (Sun != null)
            {
                Gizmos.Color = new Color(1f, 0.5f, 0f);
                // A directional light has no meaningful position, so its direction is drawn from a
                // fixed point above the shapes.
                Gizmos.DrawRay(new Vector3(0, 6, 6), Sun.Forward * 3f);
            }
            foreach (var l in FindObjectsOfType<Light>())
            {
                if (l.Type != LightType.Point) continue;
                Gizmos.Color = new Color(1f, 0.8f, 0.3f, 0.8f);
                // Drawn at a quarter of the range, so the lamp's 9 shows as a radius of 2.25; the
                // light itself reaches four times as far as the sphere.
                Gizmos.DrawWireSphere(l.Transform.Position, l.Range * 0.25f);
            }
        }
    }

    /// <summary>Turns the shapes, drives the slider and sweeps the engine pitch with it.</summary>
    private sealed class DemoMotion : Behaviour
    {
        public Transform? Cube;
        public Transform? Cylinder;
        public Slider? Slider;
        public AudioSource? Engine;
        public Mesh? Flag;
        public Transform? Needle;
        /// <summary>
        /// Empty until the first WaveFlag call, which is how that call knows to build the triangles
        /// and colours too. Afterwards the same array is refilled, so no new one is allocated each
        /// frame.
        /// </summary>
        private Vector3[] flagVerts = [];
        private const int FlagW = 24, FlagH = 12;

        private void WaveFlag(float t)
        {
            if (Flag == null) return;
            bool first = flagVerts.Length == 0;
            if (first) flagVerts = new Vector3[(FlagW + 1) * (FlagH + 1)];
            for (int y = 0; y <= FlagH; y++)
                for (int x = 0; x <= FlagW; x++)
                {
                    float u = x / (float)FlagW;
                    // Multiplying the wave by u holds the edge at u = 0 still, as if tied to a
                    // pole, and lets the swing grow to 0.35 at the free edge. Subtracting t * 5
                    // makes the wave travel towards the free edge, repeating about every 1.26 s.
                    flagVerts[y * (FlagW + 1) + x] = new Vector3(u * 3f, y / (float)FlagH * 1.8f, 0.35f * u * MathF.Sin(u * 7f - t * 5f));
                }
            Flag.Vertices = flagVerts;
            // Only the positions change from frame to frame, so triangles and colours are set
            // once, after the vertices they refer to.
            if (first)
            {
                var tris = new List<int>();
                var cols = new Color[flagVerts.Length];
                // Integer division groups vertices into 4 by 4 squares, and the parity of the two
                // square numbers picks the shade: x = 3, y = 0 is light, x = 4, y = 0 dark, and x
                // = 4, y = 4 light again.
                for (int y = 0; y <= FlagH; y++)
                    for (int x = 0; x <= FlagW; x++)
                        cols[y * (FlagW + 1) + x] = ((x / 4 + y / 4) & 1) == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.1f, 0.1f, 0.12f);
                for (int y = 0; y < FlagH; y++)
                    for (int x = 0; x < FlagW; x++)
                    {
                        int a = y * (FlagW + 1) + x, b = a + 1, c = a + FlagW + 1, d = c + 1;
                        tris.AddRange([a, c, b, b, c, d]);
                    }
                Flag.Triangles = tris.ToArray();
                Flag.Colors = cols;
            }
            // Needed every frame because the surface tilts as it waves; old normals would leave
            // the shading still while the cloth moves.
            Flag.RecalculateNormals();
        }

        /// <summary>
        /// The slider is moved before the pitch and the needle read it, so all three agree within a
        /// frame.
        /// </summary>
        protected override void Update()
        {
            float t = Time.TimeSinceLevelLoad;
            Cube?.Rotate(new Vector3(0, 40f * Time.DeltaTime, 0));
            Cylinder?.Rotate(new Vector3(25f * Time.DeltaTime, 0, 0));
            // A press takes over from the automatic sweep, which runs between 0.05 and 0.95 about
            // every 7.9 s. The sweep follows scene time, so on release the slider jumps to where
            // the curve is by then.
            if (Slider != null && !Slider.IsPressed) Slider.Value = 0.5f + 0.45f * MathF.Sin(t * 0.8f);
            if (Engine != null && Slider != null) Engine.Pitch = 0.7f + Slider.Value;
            WaveFlag(t);
            // The needle sweeps 220 degrees starting from 200: a value of 0.5 gives 310, and 1
            // gives 420, which is 60 past a full turn.
            if (Needle != null && Slider != null)
                Needle.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (200f + 220f * Slider.Value) * MathF.PI / 180f);
        }
    }
}
