/*
 * Builds the road editing screen and moves between editing a road and riding it. Build creates the
 * objects and wires the editor's requests to the RoadBuilderScene, which stays on the outer root
 * while StartRide switches the editor's own root off and BackToEditor switches it on again. A ride
 * reports back through two callbacks: one leaves it, the other only sets a flag that Update acts
 * on by replacing the ride one frame later. RoadList shows the saved road names in pages and has
 * the editor load the one picked.
 */
using System.Numerics;
using Throttle.Content.Tracks;
using Throttle.Content.Ui;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Engine.UI;
using Throttle.Game.Flow;
using Throttle.Game.Replay;
using Throttle.Game.Roads;
using Throttle.Splines;

namespace Throttle.Content.RoadBuilder;

/// <summary>
/// The track lab's "Build a road" screen: the editor with its panel, and the switch to a ride on the road and
/// back. The editor's objects are only put away while riding, so Esc finds the editor exactly as it was left.
/// </summary>
public sealed class RoadBuilderScene : Behaviour
{
    /// <summary>
    /// Build sets this and editorRoot after adding the component, so both are nullable and the
    /// methods check them before use.
    /// </summary>
    public RoadEditor? editor;
    public GameObject? editorRoot;
    /// <summary>
    /// Null while the editor is showing, and also for the one frame between an old ride and its
    /// replacement.
    /// </summary>
    public RoadRide? Ride { get; private set; }

    /// <summary>
    /// Set by the ride's callback and read in Update, so the ride is not torn down from inside its
    /// own call.
    /// </summary>
    private bool rideAgain;

    /// <summary>
    /// Wires the parts in dependency order: the editor needs the camera and road shape, the panel
    /// needs the editor, and the home request needs the menu that Panel returns.
    /// </summary>
    public static void Build()
    {
        // The sun stands outside the editor's root, so it still lights the scene when that root is
        // switched off for a ride.
        var sunGo = new GameObject("Sun");
        sunGo.Transform.Rotation = Quat.Euler(55f, -35f, 0f);
        sunGo.AddComponent<Light>().Type = LightType.Directional;

        var root = new GameObject("RoadBuilder");
        var flow = root.AddComponent<RoadBuilderScene>();
        var editorRoot = new GameObject("Editor", root.Transform);
        flow.editorRoot = editorRoot;

        // The land the road is built on: flat grass with a grid every 50 m, unlit (it fills the screen, and the
        // shading of a flat plane under one sun is one colour anyway, so the frame rate stays up).
        var groundMesh = Primitives.Plane(12000f, 40, 240f);
        // The plane repeats its texture 240 times over 12000 m, which gives the 50 m grid. It lies
        // one metre below height zero, so a road at height zero does not share its plane.
        var ground = new GameObject("Ground", editorRoot.Transform);
        ground.Transform.Position = new Vector3(0, -1f, 0);
        ground.AddComponent<MeshFilter>().SharedMesh = groundMesh;
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Ground", ShaderKind.Unlit) { MainTexture = GridTexture() };

        var camGo = new GameObject("Main Camera", editorRoot.Transform) { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 8000f;

        var roadGo = new GameObject("PlayerRoad", editorRoot.Transform);
        roadGo.SetActive(false);
        var former = roadGo.AddComponent<SplineFormer>();
        var filter = roadGo.AddComponent<MeshFilter>();
        roadGo.AddComponent<MeshRenderer>().SharedMaterial = new Material("Road") { MainTexture = RoadPieces.RoadTexture(), DoubleSided = true };
        former.FirstGroup.MeshFilter = filter;
        former.FirstGroup.SegmentMesh = RoadPieces.Segment(RoadLimits.DefaultWidth);

        var editor = editorRoot.AddComponent<RoadEditor>();
        editor.view = cam;
        // The shape gets a function from width to segment mesh as well as the former, because the
        // mesh set above fits only the default width.
        editor.shape = new RoadShape(former, w => RoadPieces.Segment(w));
        var data = Application.DataDirectory;
        // Without a data directory there is no library, so the editor has to cope with null here.
        editor.library = data != null ? RoadLibrary.InDataFolder(data) : null;
        flow.editor = editor;

        var menu = Panel(editorRoot, editor);
        editor.homeRequested = menu.Home;
        editor.rideRequested = road => flow.StartRide(road);
    }

    /// <summary>
    /// Puts the editor away first, then builds the ride. An empty course name is passed on when
    /// there is no editor to ask.
    /// </summary>
    private void StartRide(RoadDocument road)
    {
        editorRoot?.SetActive(false);
        Ride = RoadRide.Build(road, editor?.Course ?? "", BackToEditor, () => rideAgain = true);
    }

    /// <summary>Leaves the ride: its objects go, the editor comes back as it was.</summary>
    public void BackToEditor()
    {
        // The ride's object may already be gone by the time this is called, hence the check before
        // destroying it.
        if (Ride != null && Ride.GameObject.IsAlive) EngineObject.Destroy(Ride.GameObject);
        Ride = null;
        // Update leaves the flag alone while Ride is null, so a leftover request would restart the
        // next ride as soon as it began.
        rideAgain = false;
        editorRoot?.SetActive(true);
    }

    /// <summary>A run on a saved road asked to be played (the command line): the road is opened and the run plays on it.</summary>
    protected override void Start()
    {
        // Only a pending run recorded on a built road, with a valid road name, goes further;
        // otherwise the editor simply opens. The name is checked before it reaches Load.
        var run = Runtime.Current.TryGet<ReplayPlayback>()?.Pending;
        if (editor == null || run is not { Level: RunRecording.RoadLevel } || !RoadLibrary.IsValidName(run.RoadName)) return;
        editor.Load(run.RoadName);
        // The ride starts only if the editor has a course name after loading.
        if (editor.Course.Length > 0) StartRide(editor.Road);
    }

    protected override void Update()
    {
        if (!rideAgain || Ride == null) return;
        // The old ride goes at the end of this frame; the new one is laid next frame, so two never overlap.
        rideAgain = false;
        // Road and course are taken from the ride itself before it is destroyed, so the repeat
        // uses exactly what was being ridden.
        var road = Ride.road;
        var course = Ride.course;
        EngineObject.Destroy(Ride.GameObject);
        Ride = null;
        StartCoroutine(Later(road, course));
    }

    /// <summary>
    /// Waits one frame, then builds the ride with the same two callbacks as StartRide. Ride stays
    /// null during the wait, which keeps Update from acting.
    /// </summary>
    private System.Collections.IEnumerator Later(RoadDocument road, string course)
    {
        yield return null;
        Ride = RoadRide.Build(road, course, BackToEditor, () => rideAgain = true);
    }

    /// <summary>
    /// One grid tile: grass with a line two pixels wide along two edges only, since the
    /// neighbouring tile supplies the line on the other two. At 50 m per 64 pixels the line is
    /// about 1.6 m wide.
    /// </summary>
    private static Texture2D GridTexture()
    {
        const int size = 64;
        var t = new Texture2D(size, size, "Grid") { FilterMode = FilterMode.Bilinear };
        var grass = new Color(0.32f, 0.5f, 0.28f, 1f);
        var line = new Color(0.42f, 0.6f, 0.36f, 1f);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            t.SetPixel(x, y, x < 2 || y < 2 ? line : grass);
        t.Apply();
        return t;
    }

    /// <summary>The editor's panel: tools on the left, messages along the bottom, problems on the right.</summary>
    private static Load_Levels Panel(GameObject editorRoot, RoadEditor editor)
    {
        var canvas = UiKit.Canvas("EditorCanvas");
        // Under the editor's root, so the panel vanishes and returns together with the editor.
        canvas.Transform.SetParent(editorRoot.Transform, false);
        var t = canvas.Transform;
        var (overlay, bar) = UiKit.LoadingOverlay(t);
        var menu = canvas.GameObject.AddComponent<Load_Levels>();
        menu.loadingScreen = overlay;
        menu.loadingBar = bar;

        // Below the place of the advertising banner, as in the other track lab screens.
        var top = UiKit.Panel(t, "Info", 640, 84, 1280, 64, UiKit.PanelColor);
        UiKit.Label(top.Transform, "Title", "TRACK LAB  |  BUILD A ROAD", -300, -12, 640, 36, 28, UiKit.Accent, TextAnchor.MiddleLeft);
        UiKit.Label(top.Transform, "Hint",
            "Click: add/insert node  Drag: move node/handle  Wheel on node: up/down  Q/E: bank  PgUp/PgDn: width  Del: delete  Ctrl+Z/Y: undo/redo  Tab: view  Right drag: turn/pan",
            0, 18, 1260, 26, 15);

        var side = UiKit.Panel(t, "Tools", 120, 425, 236, 570, UiKit.PanelColor);
        var s = side.Transform;
        // Positions count from the panel's centre with y growing downward. Pair and Whole share
        // this variable and each move it 46 down, so rows appear in call order. The eleven rows
        // end at y 205; the 570 high panel has room for one more.
        float y = -255;
        // Returns the text of the left button only; the right one has to be looked up by name, as
        // the Loop button is below.
        Text Pair(string leftName, string leftLabel, Action left, string rightName, string rightLabel, Action right)
        {
            var a = UiKit.Button(s, leftName, leftLabel, -57, y, 108, 40, left, null, 17);
            UiKit.Button(s, rightName, rightLabel, 57, y, 108, 40, right, null, 17);
            y += 46;
            return a.GameObject.GetComponentInChildren<Text>()!;
        }
        Text Whole(string name, string label, Action click, Color? color = null)
        {
            var b = UiKit.Button(s, name, label, 0, y, 220, 40, click, color, 18);
            y += 46;
            return b.GameObject.GetComponentInChildren<Text>()!;
        }
        editor.viewText = Pair("View", "VIEW: TOP", editor.ToggleView, "Loop", "LOOP: OFF", editor.ToggleLoop);
        editor.loopText = s.Find("Loop")!.GameObject.GetComponentInChildren<Text>();
        Pair("Narrower", "WIDTH -", () => editor.Widen(-RoadEditor.WidthStep), "Wider", "WIDTH +", () => editor.Widen(RoadEditor.WidthStep));
        Pair("RollLeft", "BANK L (Q)", () => editor.Roll(-RoadEditor.RollStep), "RollRight", "BANK R (E)", () => editor.Roll(RoadEditor.RollStep));
        Pair("Undo", "UNDO", editor.Undo, "Redo", "REDO", editor.Redo);
        Pair("Delete", "DELETE", editor.DeleteSelected, "New", "NEW", editor.NewRoad);
        editor.seedText = Whole("Seed", "SEED", () => editor.StartTyping(RoadEditor.TypingField.Seed));
        Whole("RandomSeed", "RANDOM SEED", editor.RandomSeed);
        editor.nameText = Whole("Name", "NAME", () => editor.StartTyping(RoadEditor.TypingField.Name));
        // Made before the Load button, whose click handler captures it.
        var list = LoadList(t, editor);
        Pair("Save", "SAVE", editor.Save, "Load", "LOAD", () => list.Show());
        Whole("Ride", "RIDE  (Enter)", editor.Ride, UiKit.Accent);
        Whole("Home", "HOME  (Esc)", menu.Home);

        var bottom = UiKit.Panel(t, "Status", 760, 690, 1020, 56, UiKit.PanelColor);
        editor.nodeText = UiKit.Label(bottom.Transform, "Node", "", 0, -13, 1000, 26, 18, Color.White, TextAnchor.MiddleLeft);
        editor.statusText = UiKit.Label(bottom.Transform, "Message", "", 0, 13, 1000, 26, 18, Color.White, TextAnchor.MiddleLeft);

        // Lets the pointer through, so the road beneath the list of problems can still be clicked.
        var problems = UiKit.Panel(t, "Problems", 1075, 205, 400, 160, new Color(0.3f, 0.05f, 0.05f, 0.85f), blocksPointer: false);
        editor.problemsText = UiKit.Label(problems.Transform, "List", "", 0, 0, 384, 150, 16, new Color(1f, 0.8f, 0.75f, 1f), TextAnchor.UpperLeft);
        editor.problemsPanel = problems.GameObject;
        problems.GameObject.SetActive(false);

        editor.modal = list.Root;
        // Later siblings lie on top: the load list must cover the panels, and the loading overlay
        // must cover the list, so the order of these two calls matters.
        list.Root.Transform.SetAsLastSibling();
        overlay.Transform.SetAsLastSibling();
        return menu;
    }

    private static RoadList LoadList(Transform canvas, RoadEditor editor)
    {
        // Between the hint bar at the top and the status line at the foot.
        var panel = UiKit.Panel(canvas, "LoadList", 640, 389, 520, 530, new Color(0.06f, 0.08f, 0.12f, 0.96f));
        var list = panel.GameObject.AddComponent<RoadList>();
        list.editor = editor;
        list.Root = panel.GameObject;
        UiKit.Label(panel.Transform, "Title", "SAVED ROADS", 0, -245, 480, 40, 28, UiKit.Accent);
        for (int i = 0; i < RoadList.Rows; i++)
        {
            // A for loop has a single variable that its lambdas share; without this copy each
            // button would pick row 9, one past the last.
            int row = i;
            var b = UiKit.Button(panel.Transform, "Road" + i, "", 0, -190 + i * 44, 460, 38, () => list.Pick(row), null, 20);
            list.rows.Add(b);
        }
        UiKit.Button(panel.Transform, "PrevPage", "<", -200, 240, 80, 44, () => list.Page(-1), null, 22);
        UiKit.Button(panel.Transform, "CloseList", "CLOSE", 0, 240, 200, 44, () => list.Hide(), null, 22);
        UiKit.Button(panel.Transform, "NextPage", ">", 200, 240, 80, 44, () => list.Page(1), null, 22);
        panel.GameObject.SetActive(false);
        return list;
    }
}

/// <summary>The list of saved roads to load from, a page of rows at a time.</summary>
public sealed class RoadList : Behaviour
{
    /// <summary>
    /// LoadList makes this many buttons and Page and Pick count with it, so the layout there must
    /// be checked when it changes.
    /// </summary>
    public const int Rows = 9;
    public RoadEditor? editor;
    public GameObject Root = null!;
    public readonly List<Button> rows = new();
    /// <summary>
    /// A snapshot taken by Show; roads saved later appear the next time the list is opened.
    /// </summary>
    private IReadOnlyList<string> names = [];
    private int page;

    public void Show()
    {
        names = editor?.SavedRoads() ?? [];
        page = 0;
        Root.SetActive(true);
        Fill();
    }

    public void Hide() => Root.SetActive(false);

    public void Page(int step)
    {
        // Rounds up: 20 names give (20 + 8) / 9 = 3 pages. No names would give 0, so at least one
        // page is kept and the clamp stays valid.
        int pages = Math.Max(1, (names.Count + Rows - 1) / Rows);
        page = Math.Clamp(page + step, 0, pages - 1);
        Fill();
    }

    public void Pick(int row)
    {
        // Row 2 on page 1, both counted from zero, is name 11. A row past the end of the names is
        // ignored and the list stays open.
        int i = page * Rows + row;
        if (i >= names.Count) return;
        Hide();
        editor?.Load(names[i]);
    }

    private void Fill()
    {
        for (int r = 0; r < rows.Count; r++)
        {
            int i = page * Rows + r;
            bool used = i < names.Count;
            // Rows without a name are hidden, except the first when nothing is saved: it stays to
            // show the message and cannot be clicked.
            rows[r].GameObject.SetActive(used || (r == 0 && names.Count == 0));
            var label = rows[r].GameObject.GetComponentInChildren<Text>();
            if (label != null) label.Content = used ? names[i] : "(no saved roads yet)";
            rows[r].Interactable = used;
        }
    }
}
