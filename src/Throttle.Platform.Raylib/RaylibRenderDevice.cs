using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using EColor = Throttle.Engine.Mathematics.Color;
using EMaterial = Throttle.Engine.Rendering.Material;
using EMesh = Throttle.Engine.Rendering.Mesh;
using ETexture = Throttle.Engine.Rendering.Texture2D;
using R = Throttle.Engine.Rendering;

namespace Throttle.Platform;

/// <summary>
/// Draws prepared camera views and the interface with raylib. The game's world is left-handed and
/// raylib's is right-handed, so each 3D pass mirrors z once in the view and flips the culled face;
/// model matrices go to raylib transposed. Meshes are uploaded on first use and again when their
/// version changes; meshes of more than 65,535 vertices are split into chunks for 16-bit indices.
/// </summary>
public sealed unsafe partial class RaylibRenderDevice : R.IRenderDevice, IDisposable
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);
    private const int MaxPointLights = 4;

    private readonly ConditionalWeakTable<EMesh, GpuMesh> meshes = new();
    private readonly List<(WeakReference<EMesh> key, GpuMesh gpu)> meshList = new();
    private readonly ConditionalWeakTable<ETexture, GpuTexture> textures = new();
    private readonly List<(WeakReference<ETexture> key, GpuTexture gpu)> textureList = new();
    private readonly LitProgram vertexLit;
    // The per-pixel and untextured builds are compiled the first time a draw asks for them.
    private LitProgram? pixelLit, untexturedLit;
    private readonly List<LitProgram> programs;
    // The light and fog of the view being drawn, for a program compiled in the middle of it.
    private Vector3 frameSunDir, frameSunColor, frameAmbient, frameFogColor;
    private Vector2 frameFogRange;
    private int framePoints;
    private float frameFog;
    private readonly Texture2D particleTexture;
    private Font font;
    private bool fontLoaded;
    private int frames;
    private readonly List<Vector3> ribbon = new(), scratch = new();
    private readonly List<EColor> ribbonColors = new();
    private readonly Vector4[] pointPos = new Vector4[MaxPointLights];
    private readonly Vector4[] pointColor = new Vector4[MaxPointLights];
    private readonly List<R.Light> pointScratch = new();
    // Camera frame of the view being drawn, for the curved world on the CPU side (particles, lines, text).
    private Vector3 eye, fwd, right, up;
    private float curveX, curveY, curveDist;
    // The view volume as drawn (the camera may cull with a wider one) and the bend of the curved world, so that a
    // mesh or a tile is left out only when nothing of it can be drawn inside the picture.
    private R.Frustum drawFrustum;
    private R.CurvedWorld bend;

    /// <summary>One build of the lit shader and where its uniforms are.</summary>
    private sealed class LitProgram
    {
        public readonly Shader Shader;
        public readonly int CamPos, CamFwd, CamRight, Curve, SunDir, SunColor, Ambient, PointPos, PointColor, PointCount,
            Lit, FogRange, FogOn, FogColor, UvScale, UseTex, ViewProj;

        // The values last given to the uniforms that change from draw to draw. Every set switches the library's
        // program there and back, and the driver checks its state again at the next draw, so an unchanged value
        // is not sent again.
        private float lit = float.NaN, useTex = float.NaN;
        private Vector2 uvScale = new(float.NaN);
        private int pointCount = -1;

        /// <summary>How many of the view's point lights the next draws go through (the first ones of the list).</summary>
        public void SetPointCount(int n)
        {
            if (n == pointCount || PointCount == -1) return;
            pointCount = n;
            Raylib.SetShaderValue(Shader, PointCount, n, ShaderUniformDataType.Int);
        }

        public void SetLit(float v)
        {
            if (v == lit || Lit == -1) return;
            lit = v;
            Raylib.SetShaderValue(Shader, Lit, v, ShaderUniformDataType.Float);
        }

        public void SetUseTex(float v)
        {
            if (v == useTex || UseTex == -1) return;
            useTex = v;
            Raylib.SetShaderValue(Shader, UseTex, v, ShaderUniformDataType.Float);
        }

        public void SetUvScale(Vector2 v)
        {
            if (v == uvScale || UvScale == -1) return;
            uvScale = v;
            Raylib.SetShaderValue(Shader, UvScale, v, ShaderUniformDataType.Vec2);
        }

        public LitProgram(LitBuild build)
        {
            Shader = Raylib.LoadShaderFromMemory(LitShader.Vertex(build), LitShader.Fragment(build));
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lit shader did not compile.");
            int L(string n) => Raylib.GetShaderLocation(Shader, n);
            CamPos = L("camPos");
            CamFwd = L("camFwd");
            CamRight = L("camRight");
            Curve = L("curve");
            SunDir = L("sunDir");
            SunColor = L("sunColor");
            Ambient = L("ambient");
            PointPos = L("pointPos");
            PointColor = L("pointColor");
            PointCount = L("pointCount");
            Lit = L("lit");
            FogRange = L("fogRange");
            FogOn = L("fogOn");
            FogColor = L("fogColor");
            UvScale = L("uvScale");
            UseTex = L("useTex");
            ViewProj = L("matViewProj");
        }
    }

    public RaylibRenderDevice()
    {
        vertexLit = new LitProgram(LitBuild.Vertex);
        programs = [vertexLit];
        var img = Raylib.GenImageGradientRadial(64, 64, 0.1f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        particleTexture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(particleTexture, TextureFilter.Bilinear);
    }

    /// <summary>Number of raylib draw calls for meshes in the last view (chunks count separately).</summary>
    public int MeshDrawCalls { get; private set; }

    public int TrianglesDrawn { get; private set; }

    public R.RenderCounts LastFrame { get; private set; }

    // The frame being drawn: triangles and draw calls so far. Immediate-mode drawing is batched by raylib into one
    // draw call per run of the same texture between two flushes; a mesh is a draw call of its own.
    private int framePrims, frameCalls;
    private uint batchTexture = uint.MaxValue;

    private void Flush()
    {
        EndRun();
        Rlgl.DrawRenderBatchActive();
        batchTexture = uint.MaxValue;
    }

    private void CountImmediate(uint texture, int triangles, string name)
    {
        bool newCall = texture != batchTexture;
        if (newCall)
        {
            frameCalls++;
            batchTexture = texture;
        }
        framePrims += triangles;
        AddTally(name, triangles, newCall ? 1 : 0);
    }

    public Dictionary<string, R.DrawTally>? Tally { get; set; }

    private void AddTally(string name, int primitives, int calls = 1)
    {
        if (Tally == null) return;
        ref var t = ref CollectionsMarshal.GetValueRefOrAddDefault(Tally, name, out _);
        t.Primitives += primitives;
        t.DrawCalls += calls;
    }

    // Triangles sent since the driver was last handed the frame so far. A part is handed over once it holds at least
    // FlushAtLeast of them and the driver's threads are done with the parts before it (a part handed over while they
    // are busy only waits in line, and each part costs them a pass over the picture), or once it holds FlushAtMost
    // whatever they are doing, so that they never wait long. The first part of a frame goes early: at the swap the
    // threads finished everything, and until the first part they have nothing to shade.
    private int sinceFlush;
    private const int FlushAtLeast = 2000, FlushAtMost = 8000;

    private void CountMesh(int triangles)
    {
        sinceFlush += triangles;
        if (sinceFlush >= FlushAtLeast && (sinceFlush >= FlushAtMost || DriverFlush.Idle()))
        {
            DriverFlush.Now();
            sinceFlush = 0;
        }
        MeshDrawCalls++;
        TrianglesDrawn += triangles;
        frameCalls++;
        framePrims += triangles;
        batchTexture = uint.MaxValue;
    }

    /// <summary>Closes the frame's counts (the interface is the last drawing of a frame).</summary>
    private void EndFrameCounts()
    {
        LastFrame = new R.RenderCounts(framePrims, frameCalls);
        framePrims = 0;
        frameCalls = 0;
        // The swap hands over the rest.
        sinceFlush = 0;
    }

    private static int Glyphs(string text)
    {
        int n = 0;
        foreach (char ch in text)
            if (!char.IsWhiteSpace(ch)) n++;
        return n;
    }

    private static Color ToRl(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    private static Vector3 ToRl(Vector3 p) => new(p.X, p.Y, -p.Z);

    private Vector3 Curve(Vector3 p) => bend.Bend(p);

    /// <summary>Whether a world box can show in the picture once the curved world has bent it.</summary>
    private bool InView(in Throttle.Engine.Mathematics.Bounds worldBox) => drawFrustum.Intersects(worldBox, bend);

    // ---- views ---------------------------------------------------------------------------------

    public void DrawView(R.CameraView view)
    {
        var world = view.World!;
        if (++frames % 120 == 0) Sweep();
        MeshDrawCalls = 0;
        TrianglesDrawn = 0;
        if (view.ClearFlags == R.CameraClearFlags.SolidColor) ScreenClear.All(ToRl(view.BackgroundColor));
        else if (view.ClearFlags == R.CameraClearFlags.DepthOnly)
        {
            Flush();
            ScreenClear.Depth();
        }
        eye = view.Position;
        fwd = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        right = Vector3.Transform(Vector3.UnitX, view.Rotation);
        up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        curveX = world.GetGlobalFloat(R.Shader.CurvatureX);
        curveY = world.GetGlobalFloat(R.Shader.CurvatureY);
        curveDist = world.GetGlobalFloat(R.Shader.CurveDistance);
        drawFrustum = R.Frustum.FromCamera(eye, view.Rotation, view.FieldOfView, view.Aspect, view.Near, view.Far);
        bend = new R.CurvedWorld(eye, fwd, right, curveX, curveY, curveDist);

        Flush();
        Rlgl.SetClipPlanes(view.Near, view.Far);
        var cam = new Camera3D(ToRl(eye), ToRl(eye + fwd), ToRl(up), view.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        Rlgl.MultMatrixf(MirrorZ);
        Rlgl.SetCullFace(0);
        SetFrameUniforms(view, world);
        foreach (var r in view.Opaque) DrawRenderer(r, blended: false);
        // After the opaque things, behind all of them: only the pixels they left open are shaded.
        if (world.Sky != null && view.ClearFlags == R.CameraClearFlags.SolidColor) DrawSky(world.Sky, world, view.Far);
        DrawGizmos(view.Gizmos);
        Flush();

        Rlgl.DisableDepthMask();
        foreach (var r in view.Transparent) DrawRenderer(r, blended: true);
        Flush();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();

        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        // What the view left is handed over before the interface is drawn, when the driver's threads are free for it.
        if (sinceFlush >= FlushAtLeast && DriverFlush.Idle())
        {
            Flush();
            DriverFlush.Now();
            sinceFlush = 0;
        }
    }

    private EMesh? skyMesh;
    private int skyVersion = -1;
    private float skyRadius = 1f;

    /// <summary>
    /// The sky mesh around the eye, behind everything: no light, fog or bending, no depth written. It is drawn after
    /// the opaque things and blown up to just inside the far plane, so the depth test leaves it only the pixels
    /// nothing covers; seen from its centre, a mesh scaled about the eye looks the same.
    /// </summary>
    private void DrawSky(EMesh sky, R.RenderWorld world, float far)
    {
        if (!ReferenceEquals(sky, skyMesh) || sky.Version != skyVersion)
        {
            skyMesh = sky;
            skyVersion = sky.Version;
            float r = 0f;
            foreach (var v in sky.Vertices) r = MathF.Max(r, v.Length());
            skyRadius = MathF.Max(r, 1e-3f);
        }
        var gpu = Upload(sky);
        if (gpu.Tiles.Count == 0) return;
        var prog = UntexturedLit();
        prog.SetLit(0f);
        prog.SetUseTex(0f);
        Raylib.SetShaderValue(prog.Shader, prog.FogOn, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(prog.Shader, prog.Curve, Vector3.Zero, ShaderUniformDataType.Vec3);
        prog.SetUvScale(Vector2.One);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Flush();
        Rlgl.DisableDepthMask();
        // Seen from inside: both faces.
        Rlgl.DisableBackfaceCulling();
        float scale = far * 0.98f / skyRadius;
        var around = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(eye);
        var model = Matrix4x4.Transpose(around);
        uint white = Rlgl.GetTextureIdDefault();
        var range = default(TileRange);
        for (int i = 0; i < gpu.Tiles.Count; i++)
        {
            // The sky is not bent: its runs are culled by the view alone.
            if (gpu.Tiles.Count > 1 && !drawFrustum.Intersects(R.Renderer.TransformBounds(gpu.Bounds[i], around))) continue;
            var tile = gpu.Tiles[i];
            // Unlit: no light reaches it, and the box is not needed.
            if (range.TryExtend(gpu, tile, default)) continue;
            DrawRange(range, prog, lit: false, white, Vector4.One, model, "Sky");
            range = TileRange.Of(gpu, tile, default);
        }
        DrawRange(range, prog, lit: false, white, Vector4.One, model, "Sky");
        Flush();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.SetShaderValue(prog.Shader, prog.FogOn, world.Fog ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(prog.Shader, prog.Curve, new Vector3(curveX, curveY, curveDist), ShaderUniformDataType.Vec3);
    }

    private void SetFrameUniforms(R.CameraView view, R.RenderWorld world)
    {
        R.Light? sun = null;
        pointScratch.Clear();
        foreach (var l in view.Lights)
        {
            if (l.Type == R.LightType.Directional)
            {
                if (sun == null || l.Intensity > sun.Intensity) sun = l;
            }
            else pointScratch.Add(l);
        }
        Vector3 sunDir = Vector3.Normalize(sun?.Direction ?? new Vector3(-0.4f, -1f, 0.6f));
        Vector3 sunCol = sun == null ? new Vector3(0.85f, 0.83f, 0.78f) : Rgb(sun.Color) * sun.Intensity;

        // The nearest point lights that can reach the view's neighbourhood.
        pointScratch.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, eye).CompareTo(Vector3.DistanceSquared(b.Transform.Position, eye)));
        int n = Math.Min(MaxPointLights, pointScratch.Count);
        for (int i = 0; i < MaxPointLights; i++)
        {
            if (i < n)
            {
                var l = pointScratch[i];
                var p = l.Transform.Position;
                pointPos[i] = new Vector4(p, MathF.Max(0.01f, l.Range));
                pointColor[i] = new Vector4(Rgb(l.Color) * l.Intensity, 1);
            }
            else
            {
                pointPos[i] = new Vector4(0, 0, 0, 1);
                pointColor[i] = Vector4.Zero;
            }
        }
        frameSunDir = sunDir;
        frameSunColor = sunCol;
        frameAmbient = Rgb(world.AmbientLight);
        framePoints = n;
        frameFog = world.Fog ? 1f : 0f;
        frameFogRange = new Vector2(world.FogStart, MathF.Max(world.FogStart + 0.01f, world.FogEnd));
        frameFogColor = Rgb(world.FogColor);
        foreach (var prog in programs) SetFrameUniforms(prog);
    }

    private void SetFrameUniforms(LitProgram prog)
    {
        var sh = prog.Shader;
        Raylib.SetShaderValue(sh, prog.CamPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, prog.CamFwd, fwd, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, prog.CamRight, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, prog.Curve, new Vector3(curveX, curveY, curveDist), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, prog.SunDir, frameSunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, prog.SunColor, frameSunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, prog.Ambient, frameAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueV(sh, prog.PointPos, pointPos, ShaderUniformDataType.Vec4, MaxPointLights);
        Raylib.SetShaderValueV(sh, prog.PointColor, pointColor, ShaderUniformDataType.Vec4, MaxPointLights);
        prog.SetPointCount(framePoints);
        Raylib.SetShaderValue(sh, prog.FogOn, frameFog, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, prog.FogRange, frameFogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(sh, prog.FogColor, frameFogColor, ShaderUniformDataType.Vec3);
    }

    private LitProgram PixelLit() => pixelLit ??= Compile(LitBuild.Pixel);

    private LitProgram UntexturedLit() => untexturedLit ??= Compile(LitBuild.Untextured);

    private LitProgram Compile(LitBuild build)
    {
        // A program compiled in the middle of a view: the draw before it may have left another one bound.
        EndRun();
        var prog = new LitProgram(build);
        programs.Add(prog);
        SetFrameUniforms(prog);
        return prog;
    }

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    /// <summary>
    /// How many of the view's point lights, from the first, a draw inside the box must go through: up to the last one
    /// whose reach touches it. A light stops at its range, so those beyond it add nothing to the draw, and every
    /// vertex is spared their work; most tiles of a level lie beyond every light.
    /// </summary>
    private int PointsReaching(in Throttle.Engine.Mathematics.Bounds box)
    {
        for (int i = framePoints - 1; i >= 0; i--)
        {
            var p = pointPos[i];
            if (box.SqrDistance(new Vector3(p.X, p.Y, p.Z)) < p.W * p.W) return i + 1;
        }
        return 0;
    }

    private void DrawRenderer(R.Renderer r, bool blended)
    {
        switch (r)
        {
            case R.MeshRenderer mr:
                DrawMeshRenderer(mr, blended);
                break;
            case R.ParticleSystem ps:
                DrawParticles(ps);
                break;
            case R.LineRenderer lr:
                DrawLine(lr, blended);
                break;
            case R.TextMesh tm:
                DrawText3D(tm);
                break;
        }
    }

    private void ApplyBlend(EMaterial? m, bool blended)
    {
        Rlgl.SetBlendMode(blended && m is { Additive: true } ? BlendMode.Additive : BlendMode.Alpha);
    }

    private void DrawMeshRenderer(R.MeshRenderer mr, bool blended)
    {
        var mesh = mr.MeshSeenFrom(eye);
        if (mesh == null) return;
        var world = mr.Transform.LocalToWorldMatrix;
        var box = R.Renderer.TransformBounds(mesh.Bounds, world);
        if (!InView(box)) return;
        var gpu = Upload(mesh);
        if (gpu.Tiles.Count == 0) return;
        var m = mr.SharedMaterial;
        var col = m?.Color ?? EColor.White;
        var tex = m?.MainTexture;
        var rc = ToRl(col);
        var color = new Vector4(rc.R / 255f, rc.G / 255f, rc.B / 255f, rc.A / 255f);
        uint texture = tex != null ? Texture(tex).Id : Rlgl.GetTextureIdDefault();
        var prog = m is { Shader: R.ShaderKind.LitPerPixel } ? PixelLit() : tex != null ? vertexLit : UntexturedLit();
        bool lit = m is not { Shader: R.ShaderKind.Unlit };
        prog.SetLit(lit ? 1f : 0f);
        prog.SetUvScale(m?.TextureScale ?? Vector2.One);
        // Sampling the white stand-in texture costs a software rasteriser real time, so untextured draws skip it.
        prog.SetUseTex(tex != null ? 1f : 0f);
        ApplyBlend(m, blended);
        bool twoSided = m is { DoubleSided: true };
        if (twoSided) Rlgl.DisableBackfaceCulling();
        var model = Matrix4x4.Transpose(world);
        // Far tiles in place of the full ones, tile by tile, when the far mesh is cut the same way.
        var far = mr.FarByTile && mr.FarMesh != null ? Upload(mr.FarMesh) : null;
        if (far != null && far.Tiles.Count != gpu.Tiles.Count) far = null;
        float farSq = mr.FarDistance * mr.FarDistance;
        string name = mr.GameObject.Name;
        var range = default(TileRange);
        for (int i = 0; i < gpu.Tiles.Count; i++)
        {
            var from = gpu;
            var b = box;
            // Pieces of a tiled mesh are culled one by one.
            if (gpu.Tiles.Count > 1)
            {
                b = R.Renderer.TransformBounds(gpu.Bounds[i], world);
                if (!InView(b)) continue;
                // A tile wholly beyond the renderer's drawing distance is left out, as the whole renderer would be.
                if (mr.MaxDistance > 0f && Vector3.Distance(b.Center, eye) - b.Extents.Length() > mr.MaxDistance) continue;
                if (far != null && b.SqrDistance(eye) > farSq) from = far;
            }
            var tile = from.Tiles[i];
            if (range.TryExtend(from, tile, b)) continue;
            DrawRange(range, prog, lit, texture, color, model, name);
            range = TileRange.Of(from, tile, b);
        }
        DrawRange(range, prog, lit, texture, color, model, name);
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(R.ParticleSystem ps)
    {
        var m = ps.SharedMaterial;
        Flush();
        Rlgl.DisableBackfaceCulling();
        ApplyBlend(m, true);
        var tex = m?.MainTexture != null ? Texture(m.MainTexture) : particleTexture;
        var tint = m?.Color ?? EColor.White;
        foreach (ref readonly var p in ps.Particles)
        {
            float s = ps.SizeOf(p) * 0.5f;
            var c = ToRl(ps.ColorOf(p) * tint);
            var centre = Curve(p.Position);
            var rx = right * s;
            var uy = up * s;
            Rlgl.CheckRenderBatchLimit(4);
            CountImmediate(tex.Id, 2, ps.GameObject.Name);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(centre - rx + uy, 0, 0);
            Vertex(centre - rx - uy, 0, 1);
            Vertex(centre + rx - uy, 1, 1);
            Vertex(centre + rx + uy, 1, 0);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Flush();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawLine(R.LineRenderer lr, bool blended)
    {
        lr.BuildRibbon(eye, ribbon, ribbonColors, scratch);
        if (ribbon.Count == 0) return;
        var m = lr.SharedMaterial;
        var tint = m?.Color ?? EColor.White;
        Flush();
        Rlgl.DisableBackfaceCulling();
        ApplyBlend(m, blended);
        for (int i = 0; i < ribbon.Count; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            CountImmediate(Rlgl.GetTextureIdDefault(), 1, lr.GameObject.Name);
            Rlgl.Begin(DrawMode.Triangles);
            for (int k = 0; k < 3; k++)
            {
                var c = ToRl(ribbonColors[i + k] * tint);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                var p = Curve(ribbon[i + k]);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            Rlgl.End();
        }
        Flush();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawText3D(R.TextMesh tm)
    {
        var f = Font();
        float size = Math.Max(8, tm.FontSize);
        var extent = Raylib.MeasureTextEx(f, tm.Text, size, size * 0.05f);
        var pos = tm.Transform.Position;
        var model = R.TextMesh.GlyphLayout(extent, tm.Anchor, tm.CharacterSize, tm.FontSize) * tm.Transform.LocalToWorldMatrix
            * Matrix4x4.CreateTranslation(Curve(pos) - pos);
        Flush();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(model));
        var c = tm.SharedMaterial?.Color ?? EColor.White;
        Raylib.DrawTextEx(f, tm.Text, Vector2.Zero, size, size * 0.05f, ToRl(tm.Color * c));
        CountImmediate(f.Texture.Id, 2 * Glyphs(tm.Text), tm.GameObject.Name);
        Rlgl.PopMatrix();
        Flush();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawGizmos(IReadOnlyList<R.GizmoCommand> gizmos)
    {
        if (gizmos.Count == 0) return;
        Flush();
        Rlgl.DisableBackfaceCulling();
        foreach (var g in gizmos)
        {
            var c = ToRl(g.Color);
            CountImmediate(Rlgl.GetTextureIdDefault(), g.Kind == R.GizmoKind.Line ? 1 : 12, "Gizmos");
            switch (g.Kind)
            {
                // Overlay shapes follow the curved world so that they stay on what they mark.
                case R.GizmoKind.Line:
                    Raylib.DrawLine3D(Curve(g.A), Curve(g.B), c);
                    break;
                default:
                    Rlgl.PushMatrix();
                    Rlgl.MultMatrixf(Matrix4x4.Transpose(g.Matrix * Matrix4x4.CreateTranslation(Curve(g.A) - g.A)));
                    if (g.Kind == R.GizmoKind.WireSphere) Raylib.DrawSphereWires(Vector3.Zero, 1f, 8, 12, c);
                    else if (g.Kind == R.GizmoKind.Sphere) Raylib.DrawSphereEx(Vector3.Zero, 1f, 8, 12, c);
                    else if (g.Kind == R.GizmoKind.WireBox) Raylib.DrawCubeWires(Vector3.Zero, 1, 1, 1, c);
                    else Raylib.DrawCube(Vector3.Zero, 1, 1, 1, c);
                    Rlgl.PopMatrix();
                    break;
            }
        }
        Flush();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        DriverFlush.Forget();
        foreach (var (_, gpu) in meshList)
            foreach (var c in gpu.Packs) Raylib.UnloadMesh(c);
        meshList.Clear();
        foreach (var (_, gpu) in textureList)
            if (gpu.Version >= 0) Raylib.UnloadTexture(gpu.Texture);
        textureList.Clear();
        Raylib.UnloadTexture(particleTexture);
        if (fontLoaded && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
        foreach (var prog in programs) Raylib.UnloadShader(prog.Shader);
    }
}
