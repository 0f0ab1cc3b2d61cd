using Throttle.Content.Levels;
using Throttle.Content.Ui;
using Throttle.Engine.Core;
using Throttle.Game.Flow;

namespace Throttle.Content.Scenes;

/// <summary>A race level: the road lofted along the level's centre line, the bike, the finish and its panels.</summary>
public static class RaceScene
{
    public static void Build(int level)
    {
        var design = LevelCatalog.Get(level);
        var track = new GameObject("Track").AddComponent<Tracks.TrackSetup>();
        track.nodes = design.RoadNodes.ToArray();
        track.roadWidth = design.RoadWidth;
        Backdrop.Showroom($"Level{level}Backdrop", spin: false);
        var canvas = UiKit.Canvas();
        var (overlay, bar) = UiKit.LoadingOverlay(canvas.Transform);
        var menu = canvas.GameObject.AddComponent<Load_Levels>();
        menu.loadingScreen = overlay;
        menu.loadingBar = bar;
        UiKit.Label(canvas.Transform, "Title", $"Level {level}: {design.Title}", 640, 80, 900, 60, 40);
        UiKit.Button(canvas.Transform, "Home", "HOME", 120, 660, 180, 56, menu.Home);
        AddMarker(level, canvas.GameObject);
    }

    /// <summary>The level marker of the race: it stores the level's number when the scene starts.</summary>
    public static LevelMarker AddMarker(int level, GameObject go) => level switch
    {
        1 => go.AddComponent<level_1>(),
        2 => go.AddComponent<level_2>(),
        3 => go.AddComponent<level_3>(),
        4 => go.AddComponent<level_4>(),
        5 => go.AddComponent<level_5>(),
        6 => go.AddComponent<level_6>(),
        7 => go.AddComponent<level_7>(),
        8 => go.AddComponent<level_8>(),
        9 => go.AddComponent<level_9>(),
        10 => go.AddComponent<level_10>(),
        11 => go.AddComponent<level_11>(),
        12 => go.AddComponent<level_12>(),
        _ => throw new ArgumentOutOfRangeException(nameof(level)),
    };
}
