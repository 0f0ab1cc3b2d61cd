using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;

namespace Throttle.Engine.Rendering;

/// <summary>
/// The drawing side of one runtime: cameras, renderers, lights, global shader values, the screen size,
/// the overlay switch and the user interface. It runs in the runtime's render phase.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Renderer> Renderers = new();
    internal readonly List<Light> Lights = new();
    internal readonly Dictionary<string, float> GlobalFloats = new();
    internal readonly Dictionary<string, Vector4> GlobalVectors = new();
    internal readonly List<GizmoCommand> Gizmos = new();
    private readonly List<Behaviour> callbackScratch = new();
    private readonly List<Camera> cameraOrder = new();
    private bool collectingGizmos;
    private Vector3 sortEye;
    private readonly Comparison<Renderer> farToNear;

    internal RenderWorld()
    {
        farToNear = (a, b) =>
        {
            int c = Vector3.DistanceSquared(b.WorldBounds.Center, sortEye).CompareTo(Vector3.DistanceSquared(a.WorldBounds.Center, sortEye));
            return c != 0 ? c : (a.SharedMaterial?.RenderQueue ?? 0).CompareTo(b.SharedMaterial?.RenderQueue ?? 0);
        };
    }

    protected internal override void OnInstalled() => UI = Runtime.Get<UISystem>();

    /// <summary>The user interface system, whose draw list goes over the camera views.</summary>
    public UISystem UI { get; private set; } = null!;

    /// <summary>Adds screen-pixel draw commands above every canvas, each frame (overlays that cover the game, such as ads).</summary>
    public event Action<List<UIDrawCommand>>? TopLayer;

    /// <summary>Answers whether the top layer covers a screen point; a covered point's pointer never reaches the widgets.</summary>
    public event Func<Vector2, bool>? TopLayerHitTest;

    internal bool TopLayerCovers(Vector2 screen)
    {
        if (TopLayerHitTest == null) return false;
        foreach (var d in TopLayerHitTest.GetInvocationList())
            if (((Func<Vector2, bool>)d)(screen)) return true;
        return false;
    }

    /// <summary>Draws the prepared views; null when headless.</summary>
    public IRenderDevice? Device { get; set; }

    public int ScreenWidth { get; private set; } = 1280;

    public int ScreenHeight { get; private set; } = 720;

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>The editing overlay, toggled by F1 in play; always drawn while editing.</summary>
    public bool OverlayToggled { get; set; }

    public bool OverlayActive => OverlayToggled || !Runtime.IsPlaying;

    // ---- scene lighting and fog --------------------------------------------------------------

    public Color AmbientLight { get; set; } = new(0.32f, 0.34f, 0.4f, 1f);

    public bool Fog { get; set; }

    /// <summary>
    /// The sky: a mesh in vertex colours around the eye (its origin at the camera, turned with the world, not the
    /// camera), drawn behind everything where the opaque world leaves the background, without light, fog or the curved
    /// world. Null: the clear colour alone.
    /// </summary>
    public Mesh? Sky { get; set; }

    public Color FogColor { get; set; } = new(0.62f, 0.72f, 0.82f, 1f);

    public float FogStart { get; set; } = 60f;

    public float FogEnd { get; set; } = 300f;

    /// <summary>The views prepared in the last render phase, in drawing order.</summary>
    public IReadOnlyList<CameraView> LastViews => lastViews;

    private readonly List<CameraView> lastViews = new();

    public int DrawnFrames { get; private set; }

    /// <summary>The overlay shapes collected this frame (empty unless the overlay is on).</summary>
    public IReadOnlyList<GizmoCommand> OverlayShapes => Gizmos;

    internal bool CollectingGizmos => collectingGizmos;

    protected internal override void FrameStart(float realDeltaTime)
    {
        if (Runtime.Input.GetKeyDown(KeyCode.F1)) OverlayToggled = !OverlayToggled;
    }

    /// <summary>The render phase: cameras (pre-cull, cull, pre-render, draw), then the interface and the overlays over them.</summary>
    protected internal override void FrameEnd()
    {
        CollectGizmos();
        cameraOrder.Clear();
        foreach (var c in Cameras)
            if (c.IsActiveAndEnabled) cameraOrder.Add(c);
        // Stable by depth: cameras of equal depth draw in the order they were enabled (the later on top).
        StableOrder.Sort(cameraOrder, static (a, b) => a.Depth > b.Depth);
        int used = 0;
        foreach (var cam in cameraOrder)
        {
            if (!cam.IsAlive || !cam.IsActiveAndEnabled) continue;
            if (used == lastViews.Count) lastViews.Add(new CameraView());
            var view = lastViews[used++];
            RenderCamera(cam, view);
        }
        lastViews.RemoveRange(used, lastViews.Count - used);
        var commands = UI.BuildDrawList();
        TopLayer?.Invoke(UI.CommandList);
        Device?.DrawInterface(commands);
        DrawnFrames++;
    }

    private void CollectGizmos()
    {
        Gizmos.Clear();
        if (!OverlayActive) return;
        collectingGizmos = true;
        try
        {
            foreach (var go in Runtime.Scenes.AllObjects())
            {
                if (!go.ActiveInHierarchy) continue;
                foreach (var c in go.ComponentList)
                {
                    if (c is IGizmoDrawer d && c is not Behaviour { Enabled: false })
                    {
                        Rendering.Gizmos.Reset();
                        try
                        {
                            d.OnDrawGizmos();
                        }
                        catch (Exception e) when (Runtime.CatchCallbackExceptions)
                        {
                            Runtime.Log.Error($"Overlay drawing of '{c.Name}' threw {e.GetType().Name}: {e.Message}");
                        }
                    }
                }
            }
        }
        finally
        {
            collectingGizmos = false;
            Rendering.Gizmos.Reset();
        }
    }

    private void RunCameraCallbacks(Camera cam, bool preCull)
    {
        callbackScratch.Clear();
        foreach (var c in cam.GameObject.ComponentList)
        {
            if (c is not Behaviour b || !b.IsActiveAndEnabled) continue;
            var info = BehaviourInfo.Of(b);
            if (preCull ? info.HasPreCull : info.HasPreRender) callbackScratch.Add(b);
        }
        foreach (var b in callbackScratch)
        {
            if (!b.IsActiveAndEnabled) continue;
            if (preCull) Runtime.Lifecycle.Call(b, static x => x.OnPreCull());
            else Runtime.Lifecycle.Call(b, static x => x.OnPreRender());
        }
    }

    private void RenderCamera(Camera cam, CameraView view)
    {
        RunCameraCallbacks(cam, preCull: true);
        if (!cam.IsAlive || !cam.IsActiveAndEnabled) return;
        float aspect = cam.Aspect;
        var cull = Frustum.FromCamera(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, aspect,
            cam.NearClipPlane, cam.FarClipPlane);
        view.CullFieldOfView = cam.FieldOfView;
        view.Opaque.Clear();
        view.Transparent.Clear();
        view.CulledCount = 0;
        foreach (var r in Renderers)
        {
            if (!r.IsActiveAndEnabled || !r.HasSomethingToDraw) continue;
            if ((cam.CullingMask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            var b = r.WorldBounds;
            // A renderer with a drawing distance is left out once its box lies wholly beyond it.
            bool tooFar = r.MaxDistance > 0f
                && Vector3.Distance(b.Center, cam.Transform.Position) - b.Extents.Length() > r.MaxDistance;
            if (tooFar || !cull.Intersects(b))
            {
                view.CulledCount++;
                continue;
            }
            var mat = r.SharedMaterial;
            if (r.AlwaysBlended || (mat != null && mat.Transparent)) view.Transparent.Add(r);
            else view.Opaque.Add(r);
        }
        RunCameraCallbacks(cam, preCull: false);
        if (!cam.IsAlive || !cam.IsActiveAndEnabled) return;
        view.Camera = cam;
        view.Position = cam.Transform.Position;
        view.Rotation = cam.Transform.Rotation;
        view.FieldOfView = cam.FieldOfView;
        view.Near = cam.NearClipPlane;
        view.Far = cam.FarClipPlane;
        view.Aspect = cam.Aspect;
        view.ClearFlags = cam.ClearFlags;
        view.BackgroundColor = cam.BackgroundColor;
        // Transparent things are drawn far to near so that nearer ones blend over farther ones.
        sortEye = view.Position;
        view.Transparent.Sort(farToNear);
        view.Lights.Clear();
        foreach (var l in Lights)
            if (l.IsActiveAndEnabled && l.Intensity > 0f) view.Lights.Add(l);
        view.Gizmos = Gizmos;
        view.World = this;
        cam.LastView = view;
        Device?.DrawView(view);
    }

    public float GetGlobalFloat(string name) => GlobalFloats.TryGetValue(name, out var v) ? v : 0f;

    public void SetGlobalFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        GlobalFloats[name] = value;
    }
}
