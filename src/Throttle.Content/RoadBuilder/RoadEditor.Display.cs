/*
 * Draws the editor's state into the scene and onto its panel. ShowHandles places a sphere on each
 * node and on the handles that HandlePoint reports, ShowProblems lays bands and labels along the
 * faulty stretches, and ShowPanel writes the texts. Marks come from pools that grow when needed
 * and are never shortened; those left over are hidden and used again later. The problem labels are
 * shared work: ShowProblems sets their text and place, while ShowHandles turns and sizes them to
 * suit the view.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Engine.UI;
using Throttle.Game.Flow;
using Throttle.Game.Roads;

namespace Throttle.Content.RoadBuilder;

public sealed partial class RoadEditor
{
    /// <summary>The panel texts the editor keeps up to date (all optional).</summary>
    public Text? statusText, nodeText, seedText, nameText, problemsText, viewText, loopText;
    /// <summary>
    /// Shown or hidden by ShowPanel, but only when problemsText is set too.
    /// </summary>
    public GameObject? problemsPanel;

    private static readonly Color TangentAuto = new(1f, 1f, 0f, 1f);
    private static readonly Color Warning = new(1f, 0.15f, 0.1f, 1f);

    /// <summary>
    /// Created on first use under the editor's own transform, so the marks are hidden along with
    /// the editor during a ride.
    /// </summary>
    private Transform? marks;
    private readonly List<GameObject> nodeMarks = new();
    private readonly List<GameObject> handleMarks = new();
    private readonly List<LineRenderer> handleLines = new();
    /// <summary>
    /// Lines and labels must keep the same count, because ShowProblems hides leftovers in both with
    /// one index taken from the number of lines.
    /// </summary>
    private readonly List<LineRenderer> problemLines = new();
    private readonly List<TextMesh> problemLabels = new();
    private Mesh? ball;

    private Transform Marks => marks ??= new GameObject("EditorMarks", Transform).Transform;

    /// <summary>
    /// Adds balls until index i exists, then returns that one. The mesh is shared among them, but
    /// each ball has a material of its own, so SetColor changes a single mark. A reused ball keeps
    /// its old state, so callers must set active, place, scale and colour again.
    /// </summary>
    private GameObject Ball(List<GameObject> pool, int i, string name)
    {
        while (pool.Count <= i)
        {
            var go = new GameObject(name + pool.Count, Marks);
            go.AddComponent<MeshFilter>().SharedMesh = ball ??= Primitives.Sphere(12, 8, 0.5f);
            go.AddComponent<MeshRenderer>().SharedMaterial = new Material(name, ShaderKind.Unlit);
            pool.Add(go);
        }
        return pool[i];
    }

    /// <summary>
    /// The same growing pool for lines; the caller sets points, widths and colours.
    /// </summary>
    private static LineRenderer Line(List<LineRenderer> pool, int i, Transform parent, string name)
    {
        while (pool.Count <= i)
        {
            var go = new GameObject(name + pool.Count, parent);
            var line = go.AddComponent<LineRenderer>();
            line.SharedMaterial = new Material(name, ShaderKind.Unlit);
            pool.Add(line);
        }
        return pool[i];
    }

    private void SetColor(GameObject go, Color c) => go.GetComponent<MeshRenderer>()!.SharedMaterial!.Color = c;

    /// <summary>Node spheres coloured from red at the start to blue at the end (the selected one white), and the handles.</summary>
    private void ShowHandles()
    {
        // Marks keep a steady size on screen whatever the zoom.
        float size = Math.Clamp(distance * 0.014f, 0.8f, 8f);
        int count = Road.Nodes.Count;
        // Runs to the longer of nodes and marks, so marks left from a road with more nodes are
        // switched off.
        for (int i = 0; i < Math.Max(count, nodeMarks.Count); i++)
        {
            if (i >= count)
            {
                nodeMarks[i].SetActive(false);
                continue;
            }
            var go = Ball(nodeMarks, i, "NodeMark");
            go.SetActive(true);
            go.Transform.Position = Road.Nodes[i].Position + new Vector3(0, 0.3f, 0);
            float s = i == Selected ? size * 1.5f : size;
            go.Transform.LocalScale = new Vector3(s);
            // The share runs from 0 to 1 along the road: node 2 of 5, counted from zero, gets 0.5.
            // With a single node the division would be 0 / 0, so that case uses 0, which is red.
            SetColor(go, i == Selected ? Color.White : Color.Lerp(Color.Red, Color.Blue, count > 1 ? i / (float)(count - 1) : 0f));
        }
        // Counts the handles actually drawn. Nodes may lack one on either side, so the pool is
        // filled without gaps and its index does not tell which node a mark belongs to.
        int h = 0;
        for (int i = 0; i < count; i++)
        {
            foreach (bool right in new[] { false, true })
            {
                if (!HandlePoint(i, right, out var p)) continue;
                var go = Ball(handleMarks, h, "HandleMark");
                go.SetActive(true);
                go.Transform.Position = p + new Vector3(0, 0.3f, 0);
                go.Transform.LocalScale = new Vector3(size * 0.6f);
                // Red marks a handle set by hand, yellow an automatic one; the connecting line is
                // yellow in both cases.
                SetColor(go, Road.Nodes[i].ManualHandles ? Color.Red : TangentAuto);
                var line = Line(handleLines, h, Marks, "HandleLine");
                line.GameObject.SetActive(true);
                line.PositionCount = 2;
                line.SetPosition(0, Road.Nodes[i].Position + new Vector3(0, 0.3f, 0));
                line.SetPosition(1, p + new Vector3(0, 0.3f, 0));
                line.StartWidth = line.EndWidth = size * 0.15f;
                line.StartColor = line.EndColor = TangentAuto;
                h++;
            }
        }
        // The reasons written over the road turn to face the view, at a size that reads at any zoom.
        if (view != null)
            foreach (var label in problemLabels)
            {
                if (!label.GameObject.ActiveSelf) continue;
                // Text is read from the side its transform faces away from: turned half round, it faces the view.
                label.Transform.Rotation = view.Transform.Rotation * Quat.Euler(0f, 180f, 0f);
                label.CharacterSize = size;
            }
        // Whatever lies beyond the last handle drawn belongs to an earlier, fuller state and is
        // hidden.
        for (int i = h; i < handleMarks.Count; i++) handleMarks[i].SetActive(false);
        for (int i = h; i < handleLines.Count; i++) handleLines[i].GameObject.SetActive(false);
    }

    /// <summary>Each problem as a red band over the stretch of road it covers, with its reason written above it.</summary>
    private void ShowProblems()
    {
        for (int i = 0; i < Math.Max(problems.Count, problemLines.Count); i++)
        {
            if (i >= problems.Count)
            {
                problemLines[i].GameObject.SetActive(false);
                problemLabels[i].GameObject.SetActive(false);
                continue;
            }
            var p = problems[i];
            var line = Line(problemLines, i, Marks, "ProblemLine");
            line.GameObject.SetActive(true);
            // Widens the band by one sample at each end, within the road: samples 10 to 12 give 9
            // to 13. Samples must not be empty when there are problems, since Math.Clamp throws if
            // its upper bound is below its lower one.
            int first = Math.Clamp(p.FirstSample - 1, 0, Samples.Length - 1), last = Math.Clamp(p.LastSample + 1, 0, Samples.Length - 1);
            // A line needs two points, so a stretch of one sample gets its last point twice
            // through the Math.Min below.
            var points = new Vector3[Math.Max(2, last - first + 1)];
            for (int k = 0; k < points.Length; k++) points[k] = Samples[Math.Min(first + k, Samples.Length - 1)] + new Vector3(0, 0.25f, 0);
            line.PositionCount = points.Length;
            line.SetPositions(points);
            // Slightly narrower than the road, so its edges stay visible beside the band.
            line.StartWidth = line.EndWidth = Road.Width * 0.9f;
            line.StartColor = line.EndColor = new Color(1f, 0.1f, 0.05f, 0.85f);
            while (problemLabels.Count <= i)
            {
                var go = new GameObject("ProblemLabel" + problemLabels.Count, Marks);
                var t = go.AddComponent<TextMesh>();
                t.Color = Warning;
                t.CharacterSize = 0.5f;
                problemLabels.Add(t);
            }
            var label = problemLabels[i];
            label.GameObject.SetActive(true);
            label.Text = p.Reason;
            label.Transform.Position = p.Where + new Vector3(0, 4f, 0);
        }
    }

    private void ShowPanel()
    {
        // Invariant formatting keeps the decimal point the same whatever the system's language.
        var inv = CultureInfo.InvariantCulture;
        if (statusText != null)
        {
            statusText.Content = Message;
            statusText.Color = MessageIsError ? Warning : Color.White;
        }
        if (nodeText != null)
        {
            // The selection may be outside the list, and then only the node count is shown. Nodes
            // are numbered from 1 on the panel but from 0 in the list.
            string node = Selected >= 0 && Selected < Road.Nodes.Count
                ? string.Format(inv, "Node {0} of {1}  height {2:0.0} m  roll {3:0} deg", Selected + 1, Road.Nodes.Count,
                    Road.Nodes[Selected].Position.Y, Road.Nodes[Selected].Roll)
                : string.Format(inv, "{0} nodes", Road.Nodes.Count);
            // The length reads 0 while no road shape is shown.
            nodeText.Content = string.Format(inv, "{0}  width {1:0} m  length {2:0} m", node, Road.Width,
                shape != null && shape.Shown ? shape.Former.SplineLength : 0f);
            // A best time is added only if the road has a course name and a time is stored for it.
            if (Course.Length > 0 && BestTimes.Get(Course) is float best) nodeText.Content += "  best " + BestTimes.Format(best);
        }
        // While a seed is being typed the unfinished text is shown with an underscore as cursor;
        // otherwise the road's seed, or a prompt if it has none.
        if (seedText != null)
            seedText.Content = TypingInto == TypingField.Seed ? "SEED: " + Typing + "_"
                : Road.Seed is int seed ? "SEED: " + seed.ToString(inv) : "SEED: (type)";
        if (nameText != null) nameText.Content = TypingInto == TypingField.Name ? "NAME: " + Typing + "_" : "NAME: " + Road.Name;
        if (viewText != null) viewText.Content = View == EditorView.TopDown ? "VIEW: TOP" : "VIEW: ORBIT";
        if (loopText != null) loopText.Content = Road.Closed ? "LOOP: ON" : "LOOP: OFF";
        if (problemsText != null)
        {
            var sb = new StringBuilder();
            if (problems.Count > 0) sb.Append(problems.Count == 1 ? "1 PROBLEM" : problems.Count.ToString(inv) + " PROBLEMS");
            // Lists six problems at most: with 8, the heading says 8 PROBLEMS, six lines follow
            // and then three dots.
            foreach (var p in problems.Take(6)) sb.Append('\n').Append("node ").Append((p.NearNode + 1).ToString(inv)).Append(": ").Append(p.Reason);
            if (problems.Count > 6) sb.Append("\n...");
            problemsText.Content = sb.ToString();
            problemsPanel?.SetActive(problems.Count > 0);
        }
    }
}
