/*
 * Drives the road editor with simulated mouse and keyboard input, then checks the road's nodes,
 * its mesh, its files and the rides on it. The constructor opens the screen on a temporary data
 * folder, and small helpers such as ClickAt, Drag and Keys turn player actions into input spread
 * over frames. Positions are given in world space and projected through the editor's camera just
 * before use. Tests that ride press Enter to leave the editor, work on the RoadRide held by
 * RoadBuilderScene, and in two cases press Escape to come back.
 */
using System.Numerics;
using Throttle.Content.RoadBuilder;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Storage;
using Throttle.Game.Bike;
using Throttle.Game.Flow;
using Throttle.Game.Roads;

namespace Throttle.Content.Tests;

/// <summary>The "Build a road" screen driven as a player drives it: mouse clicks and drags, keys, typed text.</summary>
public sealed class RoadBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with an empty
    /// folder and no roads or replays from another test.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("throttle-roads-").FullName;
    private readonly PlayFixture game;

    public RoadBuilderTests()
    {
        game = new PlayFixture(BuildOrder.RoadBuilder, dataDirectory: data);
        game.Frames(2);
    }

    /// <summary>
    /// The game goes first, so that it no longer uses the folder when the folder is deleted.
    /// </summary>
    public void Dispose()
    {
        game.Dispose();
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Searched for at each use, so no test holds on to an editor from an earlier scene.
    /// </summary>
    private RoadEditor Editor => EngineObject.FindObjectOfType<RoadEditor>()!;

    /// <summary>
    /// The result holds only for the camera as it stands now, so call it right before the click.
    /// The depth in Z is dropped.
    /// </summary>
    private Vector2 Screen(Vector3 world)
    {
        var s = Editor.view!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Moving, pressing and releasing each get a frame of their own; changes made within one frame
    /// could not be told apart by code that polls the input once a frame.
    /// </summary>
    private void ClickAt(Vector2 at)
    {
        game.InputSource.SetMouse(at);
        game.Frames(1);
        game.InputSource.SetMouseButton(0, true);
        game.Frames(1);
        game.InputSource.SetMouseButton(0, false);
        game.Frames(1);
    }

    /// <summary>
    /// Moves in equal parts and lands exactly on the target: with 6 steps the mouse is at 1/6, 2/6
    /// and so on up to 6/6 of the way. The callback runs after each of these frames, while the
    /// button is still down.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps, Action? during = null)
    {
        game.InputSource.SetMouse(from);
        game.Frames(1);
        game.InputSource.SetMouseButton(0, true);
        game.Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            game.InputSource.SetMouse(Vector2.Lerp(from, to, i / (float)steps));
            game.Frames(1);
            during?.Invoke();
        }
        game.InputSource.SetMouseButton(0, false);
        game.Frames(1);
    }

    /// <summary>
    /// The keys go down together and are held for one frame, so LeftControl with Z works as a
    /// chord. The frame after the release lets the same key count as a new press next time.
    /// </summary>
    private void Keys(params KeyCode[] keys)
    {
        foreach (var k in keys) game.InputSource.Press(k);
        game.Frames(1);
        foreach (var k in keys) game.InputSource.Release(k);
        game.Frames(1);
    }

    /// <summary>
    /// The click gives the field the focus and Enter commits the text; without Enter the typed text
    /// would not be applied.
    /// </summary>
    private void TypeInto(string field, string text)
    {
        game.Click(field);
        game.InputSource.Type(text);
        game.Frames(1);
        Keys(KeyCode.Enter);
    }

    /// <summary>
    /// Clicks in the order given, which becomes the order of the nodes. Each point is projected
    /// only when its turn comes.
    /// </summary>
    private void Build(params Vector3[] points)
    {
        foreach (var p in points) ClickAt(Screen(p));
    }

    private static readonly Vector3[] Five = [new(0, 0, 0), new(10, 0, 40), new(35, 0, 70), new(70, 0, 80), new(100, 0, 110)];

    /// <summary>
    /// Takes a snapshot that later edits cannot change, flattened to x, y, z of each vertex so that
    /// xUnit compares it number by number and exactly.
    /// </summary>
    private float[] MeshCopy() => Editor.shape!.Former.FirstGroup.ResultMesh!.Copy().Vertices.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray();

    [Fact]
    public void Five_nodes_clicked_dragged_raised_undone_redone_saved_and_loaded_come_back_the_same()
    {
        Build(Five);
        var road = Editor.Road;
        Assert.Equal(5, road.Nodes.Count);
        for (int i = 0; i < 5; i++)
            Assert.True(Vector3.Distance(Five[i], road.Nodes[i].Position) < 0.6f, $"node {i} at {road.Nodes[i].Position}");

        // Dragging node 2 re-lofts the road in every frame of the drag.
        var before = MeshCopy();
        var seen = new List<float[]>();
        // Six steps give six snapshots, one for each frame of the drag.
        Drag(Screen(Five[2]), Screen(Five[2] + new Vector3(20, 0, -10)), 6, () => seen.Add(MeshCopy()));
        Assert.True(Vector3.Distance(Five[2] + new Vector3(20, 0, -10), Editor.Road.Nodes[2].Position) < 0.8f);
        // Pairs each snapshot with the one before it, five pairs in all; two equal neighbours
        // would mean a frame in which the mesh did not follow the mouse.
        Assert.All(seen.Skip(1).Zip(seen, (a, b) => (a, b)), pair => Assert.NotEqual(pair.a, pair.b));
        Assert.NotEqual(before, seen[^1]);

        // The wheel over node 3 raises it a metre a notch.
        game.InputSource.SetMouse(Screen(Editor.Road.Nodes[3].Position));
        game.Frames(1);
        // The wheel is set again for each notch with a frame after it, so two notches are read as
        // two separate edits of one metre.
        game.InputSource.SetWheel(1f);
        game.Frames(1);
        game.InputSource.SetWheel(1f);
        game.Frames(1);
        Assert.Equal(2f, Editor.Road.Nodes[3].Position.Y, 3);
        // A clone, because the undo steps that follow change the editor's road.
        var edited = Editor.Road.Clone();
        var editedMesh = MeshCopy();

        // Undo the two notches and the drag, then redo them all.
        for (int i = 0; i < 3; i++) Keys(KeyCode.LeftControl, KeyCode.Z);
        // Three undos reach the state before the drag, so its six mouse moves count as one edit.
        Assert.Equal(0f, Editor.Road.Nodes[3].Position.Y);
        Assert.True(Vector3.Distance(Five[2], Editor.Road.Nodes[2].Position) < 0.6f);
        Assert.Equal(before, MeshCopy());
        for (int i = 0; i < 3; i++) Keys(KeyCode.LeftControl, KeyCode.Y);
        Assert.True(Editor.Road.SameShape(edited));
        Assert.Equal(editedMesh, MeshCopy());

        game.Click("Name");
        // Deletes the seven characters of the default name, one key press each.
        for (int i = 0; i < "My road".Length; i++) Keys(KeyCode.Backspace);
        game.InputSource.Type("Hill road/..");
        game.Frames(1);
        Keys(KeyCode.Enter);
        // The slash and the dots are dropped, so the name can serve as a file name and cannot
        // point to another folder.
        Assert.Equal("Hill road", Editor.Road.Name);
        game.Click("Save");
        Assert.True(File.Exists(Path.Combine(data, "roads", "Hill road.json")), Editor.Message);
        Assert.False(Editor.MessageIsError, Editor.Message);

        game.Click("New");
        Assert.Empty(Editor.Road.Nodes);
        game.Click("Load");
        // Road0 is the first entry of the list, and here the only one, as the folder holds a
        // single road.
        game.Click("Road0");
        Assert.False(Editor.MessageIsError, Editor.Message);
        Assert.True(Editor.Road.SameShape(edited));
        Assert.Equal("Hill road", Editor.Road.Name);
        // The mesh is not compared through the file but built anew from the loaded nodes, and must
        // match to the last bit.
        Assert.Equal(editedMesh, MeshCopy());
    }

    [Fact]
    public void A_damaged_road_file_is_kept_aside_with_a_message_and_the_editor_carries_on()
    {
        Build(Five[..3]);
        var shape = Editor.Road.Clone();
        var roads = Path.Combine(data, "roads");
        Directory.CreateDirectory(roads);
        // Damaged in two ways: the text breaks off in the middle of the object, and 1e39 is beyond
        // the range of a float, which ends near 3.4e38.
        File.WriteAllText(Path.Combine(roads, "Broken.json"), "{\"format\":\"throttle-road\",\"version\":1,\"name\":\"Broken\",\"width\":1e39,");

        game.Click("Load");
        game.Click("Road0");
        Assert.True(Editor.MessageIsError);
        Assert.Contains("Broken", Editor.Message);
        Assert.Contains("damaged", Editor.Message);
        Assert.False(File.Exists(Path.Combine(roads, "Broken.json")));
        var kept = Directory.GetFiles(roads, "Broken.json.damaged-*");
        Assert.Single(kept);
        // The message names the file under its new name, so the player can find it.
        Assert.Contains(Path.GetFileName(kept[0]), Editor.Message);
        // A failed load leaves the road being edited as it was.
        Assert.True(Editor.Road.SameShape(shape));
        // The editor goes on working.
        ClickAt(Screen(new Vector3(60, 0, 100)));
        Assert.Equal(4, Editor.Road.Nodes.Count);
    }

    [Fact]
    public void A_typed_seed_gives_the_same_road_and_mesh_twice()
    {
        TypeInto("Seed", "4242");
        var first = Editor.Road.Clone();
        var firstMesh = MeshCopy();
        Assert.Equal(4242, first.Seed);
        Assert.True(first.Nodes.Count >= 8);
        Assert.Equal("SEED: 4242", Editor.seedText!.Content);

        // A different road in between makes sure that the second 4242 is generated again and is
        // not just the first one left standing.
        game.Click("RandomSeed");
        Assert.False(Editor.Road.SameShape(first));
        TypeInto("Seed", "4242");
        Assert.True(Editor.Road.SameShape(first));
        Assert.Equal(firstMesh, MeshCopy());

        // Only digits go into the field: nothing typed is no seed, and the road stays.
        TypeInto("Seed", "x-y");
        Assert.True(Editor.MessageIsError);
        Assert.True(Editor.Road.SameShape(first));
    }

    [Fact]
    public void The_road_is_ridden_by_the_keyboard_rider_to_the_finish_and_esc_comes_back_to_the_editor()
    {
        // Set to a known value so that the check after the ride can show the road ride left it
        // alone.
        game.Store.SetInt(ProgressKeys.Current_Level_number, 3);
        Build(new Vector3(0, 0, 0), new Vector3(0, 0, 60), new Vector3(15, 0, 130), new Vector3(15, 0, 200));
        Editor.Road.Name = "Sprint";
        game.Click("Save");
        var shape = Editor.Road.Clone();
        Keys(KeyCode.Enter);
        var flow = EngineObject.FindObjectOfType<RoadBuilderScene>()!;
        var ride = flow.Ride!;
        Assert.NotNull(ride);
        // The bike is not there at once when the ride begins, and the rider below has to be
        // attached to it.
        Assert.True(game.WaitFor(() => ride.Race?.bikeScript != null, 5f));
        // The rider steers by the road's former and presses keys on the input source, so it needs
        // both before the next frame.
        var rider = ride.Race!.bikeScript!.GameObject.AddComponent<KeyboardRider>();
        rider.road = ride.Track!.Former;
        rider.keys = game.InputSource;

        // Waits for either outcome, so a fall ends the wait at once and the next assertion can
        // name the reason.
        Assert.True(game.WaitFor(() => ride.Finished || ride.Over, 90f), $"progress {ride.Progress} of {ride.FinishDistance}");
        Assert.True(ride.Finished, "the rider fell in the water");
        Assert.True(ride.Clock!.Stopped);
        Assert.True(ride.Clock.Elapsed > 5f);
        // The best time is kept under "Road." followed by the road's name.
        Assert.Equal(ride.Clock.Result!.Value.Time, BestTimes.Get("Road.Sprint")!.Value, 2);
        // A ride on a player's road is not a level started.
        Assert.Equal(3, game.Store.GetInt(ProgressKeys.Current_Level_number));
        // The saved road keeps the run as its best; ridden again, that run rides along as the ghost.
        Assert.True(game.WaitFor(() => ride.Replays!.RecordingClosed, 2f));
        Assert.True(ride.Replays!.KeptAsBest);
        Assert.True(File.Exists(Path.Combine(data, "replays", "road-Sprint.replay")));
        // The keys are released and the rider destroyed, so that it cannot press them again during
        // the roll-out.
        game.InputSource.ReleaseAll();
        EngineObject.Destroy(rider);
        // Past the line the rider lets go: with the throttle held on, the bike rolls to a halt on the road.
        var bikeBody = ride.Race!.myRigidbody!;
        // A point 100 m beyond the line, used only for its height, to tell a bike standing on the
        // road from one that has fallen off its end.
        var end = ride.PointAt(ride.FinishDistance + 100f, out _);
        game.Runtime.Input.OverrideAxis("Vertical", 1f);
        game.Seconds(6f);
        // Null takes the override away, so the next ride gets its throttle from the keys again.
        game.Runtime.Input.OverrideAxis("Vertical", null);
        Assert.True(bikeBody.Velocity.Length() < 1f, $"still at {bikeBody.Velocity.Length()} m/s");
        Assert.True(bikeBody.Position.Y > end.Y - 1f, $"fell off the road's end to {bikeBody.Position}");
        // The restart key rides again too, inside this screen.
        Keys(KeyCode.R);
        game.Frames(3);
        // A reload would have destroyed this object; that it is alive shows the restart happened
        // within the screen.
        Assert.True(flow.IsAlive, "the restart key loaded the scene again");
        var again = flow.Ride!;
        Assert.NotSame(ride, again);
        Assert.True(game.WaitFor(() => again.Replays?.Ghost != null, 5f));
        Assert.Equal(BestTimes.Get("Road.Sprint")!.Value, again.Replays!.Best!.FinishTime, 2);
        // The first ride's bike went with it.
        Assert.Single(EngineObject.FindObjectsOfType<BikeControl>());

        Keys(KeyCode.Escape);
        Assert.Null(flow.Ride);
        Assert.True(flow.editorRoot!.ActiveSelf);
        Assert.Equal(BuildOrder.RoadBuilder, game.Scene.BuildIndex);
        Assert.True(Editor.Road.SameShape(shape));
        Assert.Null(EngineObject.FindObjectOfType<RoadRide>());
        Assert.Contains("best " + BestTimes.Format(BestTimes.Get("Road.Sprint")!.Value), Editor.nodeText!.Content);
        // Changed, the road is no longer the saved one and keeps no best time of its own; saved so, it starts afresh.
        Editor.Roll(5f);
        // An empty course means that times are kept nowhere. Here the roll makes the road differ
        // from its saved file.
        Assert.Equal("", Editor.Course);
        game.Click("Save");
        // The old time and the old replay belong to another shape, so saving the changed road
        // under the same name removes both.
        Assert.Null(BestTimes.Get("Road.Sprint"));
        Assert.False(File.Exists(Path.Combine(data, "replays", "road-Sprint.replay")));
    }

    [Fact]
    public void Watch_replay_after_a_road_ride_plays_the_run_on_the_same_road_and_esc_comes_back_to_the_editor()
    {
        Build(new Vector3(0, 0, 0), new Vector3(0, 0, 60), new Vector3(15, 0, 130), new Vector3(15, 0, 200));
        Editor.Road.Name = "Watched";
        game.Click("Save");
        var shape = Editor.Road.Clone();
        Keys(KeyCode.Enter);
        var flow = EngineObject.FindObjectOfType<RoadBuilderScene>()!;
        var ride = flow.Ride!;
        Assert.True(game.WaitFor(() => ride.Race?.bikeScript != null, 5f));
        var rider = ride.Race!.bikeScript!.GameObject.AddComponent<KeyboardRider>();
        rider.road = ride.Track!.Former;
        rider.keys = game.InputSource;
        // Finishing alone is not enough: the recording has to be closed before it is taken below
        // as the run to watch.
        Assert.True(game.WaitFor(() => ride.Finished && ride.Replays!.RecordingClosed, 90f), $"progress {ride.Progress} of {ride.FinishDistance}");
        var run = ride.Replays!.Recording!;
        game.InputSource.ReleaseAll();
        Assert.True(game.IsShown("WatchReplay"));
        game.Frames(60);
        // Read after 60 more frames and compared at the end of the test, so coins paid for the
        // ride itself do not count as paid for watching.
        int coins = game.Store.GetInt("Total_Coin");
        game.Click("WatchReplay");
        game.Frames(3);
        // A coin laid on the path the run takes is touched while watching.
        Assert.True(game.WaitFor(() => EngineObject.FindObjectOfType<Throttle.Game.Coins.CollectableItem>() != null, 2f));
        var coin = EngineObject.FindObjectOfType<Throttle.Game.Coins.CollectableItem>()!.GameObject;
        // The pose in the middle of the list lies on the path for certain, provided the playback
        // keeps to it; the coin is lifted half a metre to the height of the bike.
        coin.Transform.Position = run.Poses[run.Poses.Count / 2].Position + new Vector3(0f, 0.5f, 0f);

        // The same screen, a fresh ride of the same road playing the run just finished.
        Assert.True(flow.IsAlive);
        var watched = flow.Ride!;
        Assert.NotSame(ride, watched);
        // The very same object, so the run is handed over in memory and not read back from a file.
        Assert.Same(run, watched.Replays!.Playing);
        Assert.Null(watched.Replays.Recording);
        Assert.StartsWith("Replay", GameObject.Find("ReplayNotice")!.GetComponent<Throttle.Engine.UI.Text>()!.Content);
        var playback = game.Runtime.Get<Throttle.Game.Replay.ReplayPlayback>();
        // The keys held while watching steer nothing.
        foreach (var k in new[] { KeyCode.Up, KeyCode.Left, KeyCode.Space }) game.InputSource.Press(k);
        Assert.True(game.WaitFor(() => playback.Done, run.Duration + 5f));
        game.InputSource.ReleaseAll();
        Assert.False(playback.FollowedPoseTrack);
        Assert.Equal(run.FinalPose, playback.FinalPose);
        Assert.Equal(run.FinishTime, playback.FinishTime);
        Assert.True(watched.Finished);
        Assert.False(game.IsShown("WatchReplay"));
        // It pays nothing.
        Assert.False(coin.IsAlive && coin.ActiveInHierarchy, "the coin on the path was not touched");
        game.Frames(60);
        Assert.Equal(coins, game.Store.GetInt("Total_Coin"));

        Keys(KeyCode.Escape);
        Assert.Null(flow.Ride);
        Assert.Null(EngineObject.FindObjectOfType<BikeControl>());
        Assert.True(flow.editorRoot!.ActiveSelf);
        Assert.True(Editor.Road.SameShape(shape));
        Assert.Equal(run.FinishTime, BestTimes.Get("Road.Watched")!.Value);
    }

    [Fact]
    public void Export_road_writes_a_saved_road_and_leaves_a_damaged_one_where_it_is()
    {
        // Works on the library directly, in the folder the game also uses, and needs no clicks.
        var lib = RoadLibrary.InDataFolder(data);
        var road = RoadSeed.Generate(7);
        road.Name = "Seven";
        lib.Save(road);
        var outDir = Path.Combine(data, "out");
        var said = new StringWriter();
        // The exit code tells the outcome: 0 for a written road, 1 for a damaged file, 2 for a
        // name that is refused. Both text outputs go to the same writer.
        Assert.Equal(0, RoadExport.Run(["--road", "Seven", "--data-dir", data, "--out", outDir], said, said));
        var obj = Assert.Single(Directory.GetFiles(outDir, "*.obj"));
        Assert.Equal("Seven Lg#0 result.obj", Path.GetFileName(obj));
        Assert.True(File.ReadLines(obj).Count(l => l.StartsWith("v ")) > 100);

        File.WriteAllText(lib.PathOf("Torn"), "{");
        Assert.Equal(1, RoadExport.Run(["--road", "Torn", "--data-dir", data, "--out", outDir], said, said));
        // Unlike loading in the editor, which renames a damaged file, the export only reads and
        // leaves it under its name.
        Assert.True(File.Exists(lib.PathOf("Torn")));
        Assert.Equal(2, RoadExport.Run(["--road", "../Seven", "--data-dir", data, "--out", outDir], said, said));
        // Still one file: neither of the two failed calls has written anything.
        Assert.Single(Directory.GetFiles(outDir));
    }

    [Fact]
    public void Numbers_that_are_not_finite_never_reach_the_road_builder()
    {
        Build(Five[..3]);
        // Calls the editor's methods directly, since a mouse could not produce such values. 1e30
        // is finite but far outside any usable road.
        Editor.Append(new Vector3(float.NaN, float.PositiveInfinity, 1e30f));
        Editor.Raise(1, float.NegativeInfinity);
        Editor.Roll(float.NaN);
        Editor.Widen(float.PositiveInfinity);
        game.Frames(2);
        // One test covers the four numbers: a NaN or an infinity in any of them makes the sum NaN
        // or infinite as well.
        Assert.All(Editor.Road.Nodes, n => Assert.True(float.IsFinite(n.Position.X + n.Position.Y + n.Position.Z + n.Roll)));
        Assert.Null(RoadLibrary.Check(Editor.Road));
        Assert.All(Editor.shape!.Former.FirstGroup.ResultMesh!.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
    }

    [Fact]
    public void A_click_on_the_road_inserts_a_node_there_and_delete_bank_and_width_keys_edit_the_selected_one()
    {
        Build(Five);
        // ToList copies the positions now; without it the query would run later, on the edited
        // nodes.
        var placed = Editor.Road.Nodes.Select(n => n.Position).ToList();
        // Three eighths of the way through the samples, well away from both ends. The
        // multiplication comes first, because 3 / 8 alone is 0 in whole numbers.
        var between = Editor.Samples[Editor.Samples.Length * 3 / 8];
        ClickAt(Screen(between));
        Assert.Equal(6, Editor.Road.Nodes.Count);
        // The inserted node is selected at once, so the keys below act on it without another
        // click.
        int at = Editor.Selected;
        Assert.True(Vector3.Distance(between, Editor.Road.Nodes[at].Position) < 1f);
        // The nodes on either side keep their positions and the old node at this index moves up by
        // one.
        Assert.Equal(placed[at - 1], Editor.Road.Nodes[at - 1].Position);
        Assert.Equal(placed[at], Editor.Road.Nodes[at + 1].Position);

        Keys(KeyCode.E);
        Keys(KeyCode.E);
        Keys(KeyCode.Q);
        // Two steps up with E and one down with Q leave one step.
        Assert.Equal(RoadEditor.RollStep, Editor.Road.Nodes[at].Roll);
        // The bank must reach the former that lofts the mesh, not just the road's data.
        Assert.Equal(RoadEditor.RollStep, Editor.shape!.Former.Nodes[at].AdditionalLoftAngle);
        Keys(KeyCode.PageUp);
        Assert.Equal(RoadLimits.DefaultWidth + RoadEditor.WidthStep, Editor.Road.Width);
        Keys(KeyCode.Delete);
        Assert.Equal(5, Editor.Road.Nodes.Count);
        Assert.Equal(placed, Editor.Road.Nodes.Select(n => n.Position));
        // Six edits back: delete, width, three banks, the insert.
        for (int i = 0; i < 6; i++) Keys(KeyCode.LeftControl, KeyCode.Z);
        Assert.Equal(placed, Editor.Road.Nodes.Select(n => n.Position));
        Assert.Equal(RoadLimits.DefaultWidth, Editor.Road.Width);
        Assert.All(Editor.Road.Nodes, n => Assert.Equal(0f, n.Roll));
    }

    [Fact]
    public void A_loop_is_ridden_for_its_laps()
    {
        Build(new Vector3(0, 0, 0), new Vector3(70, 0, 50), new Vector3(0, 0, 120), new Vector3(-70, 0, 50));
        game.Click("Loop");
        Assert.True(Editor.Road.Closed);
        Keys(KeyCode.Enter);
        var ride = EngineObject.FindObjectOfType<RoadBuilderScene>()!.Ride!;
        Assert.True(game.WaitFor(() => ride.Race?.bikeScript != null, 5f));
        // Carried round the loop (the test riders follow open roads): the laps are counted where the line is.
        var body = ride.Race!.myRigidbody!;
        // Kinematic, so gravity and collisions do not move the body and only the calls below do.
        body.IsKinematic = true;
        float travelled = 8f;
        var laps = new List<int>();
        Assert.True(game.WaitFor(() =>
        {
            // The condition itself moves the bike, 1.5 m for each time it is evaluated, so the
            // waiting and the riding are one loop.
            travelled += 1.5f;
            // The remainder wraps the distance onto the loop: with a lap of 400 m, 401.5 m
            // travelled is the point 1.5 m past the line.
            body.MovePosition(ride.PointAt(travelled % ride.FinishDistance, out _) + new Vector3(0, 0.5f, 0));
            // Notes the lap count only when it changes, so a skipped, repeated or falling count
            // would show up in the list.
            if (laps.Count == 0 || laps[^1] != ride.LapsDone) laps.Add(ride.LapsDone);
            return ride.Finished || ride.Over;
        }, 60f), $"lap {ride.LapsDone}, progress {ride.Progress}");
        Assert.Equal([0, 1, 2, 3], laps);
        // The finish comes no earlier than three full laps and at most 20 m after them.
        Assert.InRange(travelled, 3 * ride.FinishDistance, 3 * ride.FinishDistance + 20f);
        Assert.True(ride.Finished);
        Assert.Equal(RoadRide.Laps, ride.LapsDone);
        // Never saved: the time is shown but kept for no course.
        Assert.Equal("", ride.course);
    }

    [Fact]
    public void A_road_that_fails_the_guards_is_shown_with_its_reasons_and_can_still_be_saved_and_ridden()
    {
        // A hairpin, then a ramp, then back across the start.
        Build(new Vector3(0, 0, 0), new Vector3(0, 0, 60), new Vector3(8, 0, 64), new Vector3(16, 0, 20), new Vector3(-30, 0, 30));
        // Twelve notches raise the last node by 12 m. The mouse is placed anew each time, because
        // the node moves on the screen as it rises.
        for (int i = 0; i < 12; i++)
        {
            game.InputSource.SetMouse(Screen(Editor.Road.Nodes[4].Position));
            game.Frames(1);
            game.InputSource.SetWheel(1f);
            game.Frames(1);
        }
        game.Frames(20);
        var kinds = Editor.Problems.Select(p => p.Kind).ToHashSet();
        Assert.Contains(RoadProblemKind.TightBend, kinds);
        Assert.Contains(RoadProblemKind.SteepSlope, kinds);
        Assert.True(Editor.problemsPanel!.ActiveSelf);
        Assert.Contains("bend too tight", Editor.problemsText!.Content);
        Assert.Contains("too steep", Editor.problemsText.Content);
        // Only active lines count, one for each problem found.
        var bands = EngineObject.FindObjectsOfType<Throttle.Engine.Rendering.LineRenderer>()
            .Where(l => l.GameObject.Name.StartsWith("ProblemLine") && l.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal(Editor.Problems.Count, bands.Count);

        game.Click("Save");
        // The problems are advice: they neither stop the save nor turn its message into an error.
        Assert.False(Editor.MessageIsError, Editor.Message);
        Assert.True(File.Exists(Path.Combine(data, "roads", "My road.json")));
        Keys(KeyCode.Enter);
        Assert.NotNull(EngineObject.FindObjectOfType<RoadBuilderScene>()!.Ride);
    }

    [Fact]
    public void Dragging_a_handle_lengthens_it_by_hand_and_undo_gives_the_automatic_handles_back()
    {
        Build(Five);
        Assert.True(Editor.HandlePoint(2, right: true, out var handle));
        var node = Editor.Road.Nodes[2].Position;
        // The direction from the node to its handle; dragging along it changes the handle's length
        // and not its angle.
        var outward = Vector3.Normalize(handle - node);
        float before = Vector3.Distance(handle, node);
        Drag(Screen(handle), Screen(handle + outward * 8f), 5);
        var n = Editor.Road.Nodes[2];
        Assert.True(n.ManualHandles);
        Assert.True(n.RightHandle > RoadLimits.DefaultHandle, $"right handle {n.RightHandle}");
        // Only the dragged side grows, the other handle keeps its default.
        Assert.Equal(RoadLimits.DefaultHandle, n.LeftHandle);
        Assert.True(Editor.HandlePoint(2, right: true, out var moved));
        // The mouse moved 8 m outward, and 2 m either way are allowed for the way through screen
        // positions.
        Assert.InRange(Vector3.Distance(moved, node), before + 6f, before + 10f);
        // The node has not moved, so the drag took hold of the handle and not of the node.
        Assert.Equal(n.Position, node);
        Keys(KeyCode.LeftControl, KeyCode.Z);
        Assert.False(Editor.Road.Nodes[2].ManualHandles);
        Assert.True(Editor.HandlePoint(2, right: true, out var back));
        Assert.True(Vector3.Distance(back, handle) < 1e-3f);
    }
}
