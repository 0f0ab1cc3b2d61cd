using System.Globalization;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Engine.Storage;
using Throttle.Game.Flow;
using Throttle.Game.Replay;
using Throttle.Game.Roads;
using Throttle.Splines;

namespace Throttle.Content.RoadBuilder;

/// <summary>The two ways the editor looks at the land.</summary>
public enum EditorView
{
    TopDown,
    Orbit,
}

/// <summary>
/// The road editor: the mouse builds a road on the land and the road is re-lofted in the same frame. A click on
/// the ground appends a node, a click on the road inserts one there, a node or one of its handles is dragged to
/// move it, the wheel over a node raises or lowers it (elsewhere it zooms), Delete removes the selected node, Q and
/// E bank it, Page Up and Page Down widen and narrow the road, and every edit can be undone (Ctrl+Z) and redone
/// (Ctrl+Y). The right button turns the orbit view (and pans the top view), the middle button and the arrow keys
/// pan. Every number that reaches the road builder is clamped to the road's bounds first, so no mouse position
/// can hand it a value that is not finite.
/// </summary>
public sealed partial class RoadEditor : Behaviour
{
    /// <summary>A node or handle is picked when the pointer is this close to it on screen, in pixels.</summary>
    public const float PickPixels = 16f;

    /// <summary>The pointer must move this far with the button down before a press becomes a drag.</summary>
    public const float DragPixels = 3f;

    public const float WheelStep = 1f;
    public const float RollStep = 5f;
    public const float WidthStep = 1f;

    public Camera? view;
    public RoadShape? shape;
    public RoadLibrary? library;

    /// <summary>Runs when the player asks to ride the road (Enter or the Ride button).</summary>
    public Action<RoadDocument>? rideRequested;

    /// <summary>Runs when the player leaves for home (Esc).</summary>
    public Action? homeRequested;

    public RoadDocument Road { get; private set; } = new() { Name = "My road" };
    public RoadHistory History { get; } = new();
    public int Selected { get; private set; } = -1;
    public EditorView View { get; private set; } = EditorView.TopDown;
    public IReadOnlyList<RoadProblem> Problems => problems;
    public Vector3[] Samples { get; private set; } = [];

    /// <summary>The last message for the player (saved, loaded, damaged file...), and whether it reports a failure.</summary>
    public string Message { get; private set; } = FirstHint;

    private const string FirstHint = "Click on the ground to place the first node, then the next ones.";
    public bool MessageIsError { get; private set; }

    /// <summary>Text being typed into the seed or name field; null while no field is being typed into.</summary>
    public string? Typing { get; private set; }
    public TypingField TypingInto { get; private set; }

    public enum TypingField { None, Seed, Name }

    // Camera.
    public Vector3 target = new(0, 0, 60);
    public float distance = 170f;
    public float yaw = 0f;
    public float pitch = 45f;

    private List<RoadProblem> problems = new();
    private bool dirty = true;
    private bool guardsDirty = true;
    private float guardsAge;

    // Dragging.
    private enum Grab { None, Node, LeftHandle, RightHandle, Pan, Turn }
    private Grab grab;
    private int grabIndex = -1;
    private Vector2 pressAt;
    private bool dragging;
    private RoadDocument? beforeDrag;
    private float dragHeight;
    private Vector3 dragOffset;

    protected override void Start()
    {
        dirty = true;
        Refresh();
    }

    /// <summary>A window over the editor (the list of saved roads): while it is open, Esc closes it and nothing else reacts.</summary>
    public GameObject? modal;

    private long wokeFrame = -1;

    // Back from a ride: the key that ended it (Esc) is still down this frame and must not act here too.
    protected override void OnEnable() => wokeFrame = Time.FrameCount;

    protected override void Update()
    {
        bool justWoke = Time.FrameCount == wokeFrame;
        if (!justWoke && modal != null && modal.ActiveSelf)
        {
            if (Input.GetKeyDown(KeyCode.Escape)) modal.SetActive(false);
        }
        else if (!justWoke)
        {
            if (Typing != null) UpdateTyping();
            else UpdateKeys();
            UpdateMouse();
        }
        Refresh();
        PlaceCamera();
    }

    /// <summary>Re-lofts a changed road now, then the handles, and every so often the guard rails.</summary>
    private void Refresh()
    {
        if (dirty)
        {
            dirty = false;
            shape?.Apply(Road);
            SampleRoad();
            guardsDirty = true;
        }
        guardsAge += Time.UnscaledDeltaTime;
        // While dragging the guards are checked five times a second; the re-loft itself runs every frame.
        if (guardsDirty && (!dragging || guardsAge >= 0.2f))
        {
            guardsDirty = false;
            guardsAge = 0f;
            problems = Road.CanRide ? RoadGuards.Check(Samples, Road.Nodes.Select(n => n.Position).ToList(), Road.Width, Road.Closed) : new();
            ShowProblems();
        }
        ShowHandles();
        ShowPanel();
    }

    private void SampleRoad()
    {
        var former = shape?.Former;
        if (former == null || !Road.CanRide || !shape!.Shown)
        {
            Samples = [];
            return;
        }
        int n = Math.Clamp((int)(former.SplineLength / 2f), 8, 2000);
        Samples = former.GetSplinePoints(n);
    }

    // ---- edits ------------------------------------------------------------------------------------------

    /// <summary>Makes an edit: the road as it was goes to the history, then the change is applied and re-lofted.</summary>
    private void Edit(Action<RoadDocument> change)
    {
        History.Record(Road);
        change(Road);
        dirty = true;
    }

    private static RoadNode Safe(RoadNode n) => n.Clamped();

    public void Append(Vector3 at)
    {
        if (Road.Nodes.Count >= RoadLimits.MaxNodes)
        {
            Say($"A road has at most {RoadLimits.MaxNodes} nodes.", true);
            return;
        }
        Edit(r => r.Nodes.Add(Safe(new RoadNode(at))));
        Selected = Road.Nodes.Count - 1;
        if (Message == FirstHint) Say("", false);
    }

    public void Insert(int index, Vector3 at, float roll)
    {
        if (Road.Nodes.Count >= RoadLimits.MaxNodes) return;
        index = Math.Clamp(index, 0, Road.Nodes.Count);
        Edit(r => r.Nodes.Insert(index, Safe(new RoadNode(at, roll))));
        Selected = index;
    }

    public void DeleteSelected()
    {
        if (Selected < 0 || Selected >= Road.Nodes.Count) return;
        int at = Selected;
        Edit(r => r.Nodes.RemoveAt(at));
        Selected = Math.Min(at, Road.Nodes.Count - 1);
    }

    public void Raise(int index, float metres)
    {
        if (index < 0 || index >= Road.Nodes.Count) return;
        Edit(r => r.Nodes[index] = Safe(r.Nodes[index] with { Position = r.Nodes[index].Position + new Vector3(0, metres, 0) }));
    }

    public void Roll(float degrees)
    {
        if (Selected < 0 || Selected >= Road.Nodes.Count) return;
        int i = Selected;
        Edit(r => r.Nodes[i] = Safe(r.Nodes[i] with { Roll = r.Nodes[i].Roll + degrees }));
    }

    public void Widen(float metres)
    {
        float w = RoadLimits.Width(Road.Width + metres);
        if (w == Road.Width) return;
        Edit(r => r.Width = w);
    }

    public void ToggleLoop()
    {
        Edit(r => r.Closed = !r.Closed);
    }

    public void NewRoad()
    {
        Edit(r =>
        {
            r.Nodes.Clear();
            r.Seed = null;
            r.Closed = false;
            r.Width = RoadLimits.DefaultWidth;
        });
        Selected = -1;
    }

    public void FromSeed(int seed)
    {
        var made = RoadSeed.Generate(seed);
        Open(made, $"Road made from seed {seed}.");
    }

    public void RandomSeed() => FromSeed(Rng.Range(0, RoadSeed.MaxSeed));

    /// <summary>The whole road replaced (a seed, a loaded file) as one edit that can be undone.</summary>
    public void Open(RoadDocument road, string message)
    {
        string name = road.Name;
        Edit(r =>
        {
            r.Nodes.Clear();
            r.Nodes.AddRange(road.Nodes.Select(Safe));
            r.Width = RoadLimits.Width(road.Width);
            r.Closed = road.Closed;
            r.Seed = road.Seed;
            r.Name = name;
        });
        Selected = Road.Nodes.Count > 0 ? 0 : -1;
        FrameRoad();
        Say(message, false);
    }

    public void Undo()
    {
        var back = History.Undo(Road);
        if (back == null) return;
        Road = back;
        Selected = Math.Min(Selected, Road.Nodes.Count - 1);
        dirty = true;
    }

    public void Redo()
    {
        var forward = History.Redo(Road);
        if (forward == null) return;
        Road = forward;
        Selected = Math.Min(Selected, Road.Nodes.Count - 1);
        dirty = true;
    }

    public void ToggleView() => View = View == EditorView.TopDown ? EditorView.Orbit : EditorView.TopDown;

    public void Ride()
    {
        if (!Road.CanRide)
        {
            Say(Road.Closed ? "A loop needs three nodes to ride." : "Place two nodes at least to ride.", true);
            return;
        }
        rideRequested?.Invoke(Road.Clone());
    }

    // ---- files ------------------------------------------------------------------------------------------

    /// <summary>The road as last saved or loaded (its best time belongs to that shape), or null.</summary>
    public RoadDocument? Saved { get; private set; }

    /// <summary>The best-time course of the road as it stands: "Road." and its name while it is the saved road, else empty.</summary>
    public string Course => Saved != null && Saved.Name == Road.Name && Saved.SameShape(Road) ? CoursePrefix + Road.Name : "";

    public const string CoursePrefix = "Road.";

    public void Save()
    {
        if (library == null)
        {
            Say("There is no data folder to save roads in.", true);
            return;
        }
        if (!RoadLibrary.IsValidName(Road.Name))
        {
            Say($"'{Road.Name}' is not a road name: use letters, digits, spaces, '-' and '_'.", true);
            return;
        }
        try
        {
            library.Save(Road);
            // A different road saved under a name starts without the old road's best time.
            if (Course.Length == 0)
            {
                Prefs.SetInt(BestTimes.TimeKey(CoursePrefix + Road.Name), 0);
                Runtime.Current.TryGet<ReplayStore>()?.ForgetRoad(Road.Name);
            }
            Saved = Road.Clone();
            Say($"Saved '{Road.Name}' in {RoadLibrary.FolderName}/{Road.Name}{RoadLibrary.Extension}.", false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Say($"Could not save '{Road.Name}': {e.Message}", true);
        }
    }

    public void Load(string name)
    {
        if (library == null)
        {
            Say("There is no data folder to load roads from.", true);
            return;
        }
        var result = library.Load(name);
        if (!result.Ok)
        {
            Say(result.Error!, true);
            if (result.KeptAs != null) Log.Warning(result.Error!);
            return;
        }
        Open(result.Road!, $"Loaded '{name}'.");
        Saved = Road.Clone();
    }

    public IReadOnlyList<string> SavedRoads() => library?.List() ?? [];

    private void Say(string message, bool error)
    {
        Message = message;
        MessageIsError = error;
    }

    // ---- typing -----------------------------------------------------------------------------------------

    public void StartTyping(TypingField field)
    {
        TypingInto = field;
        // A seed is typed afresh; a name starts as it stands, to be edited.
        Typing = field == TypingField.Name ? Road.Name : "";
    }

    private void UpdateTyping()
    {
        var text = Runtime.Current.Input.TypedText;
        foreach (char c in text)
        {
            bool fits = TypingInto == TypingField.Seed ? c is >= '0' and <= '9' && Typing!.Length < 9
                : (char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_') && Typing!.Length < RoadLimits.MaxNameLength;
            if (fits) Typing += c;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && Typing!.Length > 0) Typing = Typing[..^1];
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Typing = null;
            TypingInto = TypingField.None;
        }
        else if (Input.GetKeyDown(KeyCode.Enter)) FinishTyping();
    }

    public void FinishTyping()
    {
        if (Typing == null) return;
        var text = Typing;
        var field = TypingInto;
        Typing = null;
        TypingInto = TypingField.None;
        if (field == TypingField.Seed)
        {
            if (RoadSeed.TryParse(text, out int seed)) FromSeed(seed);
            else Say("A seed is a whole number of up to nine digits.", true);
        }
        else if (field == TypingField.Name)
        {
            var name = text.Trim();
            if (!RoadLibrary.IsValidName(name)) Say($"'{name}' is not a road name: use letters, digits, spaces, '-' and '_'.", true);
            else if (name != Road.Name) Edit(r => r.Name = name);
        }
    }

    // ---- keys -------------------------------------------------------------------------------------------

    private void UpdateKeys()
    {
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (ctrl && Input.GetKeyDown(KeyCode.Z)) Undo();
        else if (ctrl && Input.GetKeyDown(KeyCode.Y)) Redo();
        else if (ctrl && Input.GetKeyDown(KeyCode.S)) Save();
        else if (!ctrl)
        {
            if (Input.GetKeyDown(KeyCode.Delete)) DeleteSelected();
            if (Input.GetKeyDown(KeyCode.Q)) Roll(-RollStep);
            if (Input.GetKeyDown(KeyCode.E)) Roll(RollStep);
            if (Input.GetKeyDown(KeyCode.PageUp)) Widen(WidthStep);
            if (Input.GetKeyDown(KeyCode.PageDown)) Widen(-WidthStep);
            if (Input.GetKeyDown(KeyCode.Tab)) ToggleView();
            if (Input.GetKeyDown(KeyCode.Enter)) Ride();
            if (Input.GetKeyDown(KeyCode.Escape)) homeRequested?.Invoke();
        }
        float pan = distance * 0.8f * Time.UnscaledDeltaTime;
        var right = Flat(view != null ? view.Transform.Right : Vector3.UnitX);
        var forward = new Vector3(-right.Z, 0, right.X);
        if (Input.GetKey(KeyCode.Left)) target -= right * pan;
        if (Input.GetKey(KeyCode.Right)) target += right * pan;
        if (Input.GetKey(KeyCode.Up)) target += forward * pan;
        if (Input.GetKey(KeyCode.Down)) target -= forward * pan;
        target = new Vector3(RoadLimits.Coordinate(target.X), 0, RoadLimits.Coordinate(target.Z));
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0, v.Z);
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitX;
    }
}
