using Throttle.Engine.Core;
using Throttle.Engine.Storage;

namespace Throttle.Game.Flow;

/// <summary>
/// Base of the level markers: each race scene carries one, which stores its fixed number under "Level" when the
/// scene starts. The numbers skip 6 and 7 after the sixth level; saved progress already holds them that way.
/// </summary>
public abstract class LevelMarker : Behaviour
{
    /// <summary>The number this marker stores.</summary>
    public abstract int StoredValue { get; }

    protected override void Start() => Prefs.SetInt(ProgressKeys.Level, StoredValue);
}

/// <summary>Marker of race level 1.</summary>
public class level_1 : LevelMarker
{
    public override int StoredValue => 0;
}

/// <summary>Marker of race level 2.</summary>
public class level_2 : LevelMarker
{
    public override int StoredValue => 1;
}

/// <summary>Marker of race level 3.</summary>
public class level_3 : LevelMarker
{
    public override int StoredValue => 2;
}

/// <summary>Marker of race level 4.</summary>
public class level_4 : LevelMarker
{
    public override int StoredValue => 3;
}

/// <summary>Marker of race level 5.</summary>
public class level_5 : LevelMarker
{
    public override int StoredValue => 4;
}

/// <summary>Marker of race level 6.</summary>
public class level_6 : LevelMarker
{
    public override int StoredValue => 5;
}

/// <summary>Marker of race level 7.</summary>
public class level_7 : LevelMarker
{
    public override int StoredValue => 8;
}

/// <summary>Marker of race level 8.</summary>
public class level_8 : LevelMarker
{
    public override int StoredValue => 9;
}

/// <summary>Marker of race level 9.</summary>
public class level_9 : LevelMarker
{
    public override int StoredValue => 10;
}

/// <summary>Marker of race level 10.</summary>
public class level_10 : LevelMarker
{
    public override int StoredValue => 11;
}

/// <summary>Marker of race level 11.</summary>
public class level_11 : LevelMarker
{
    public override int StoredValue => 12;
}

/// <summary>Marker of race level 12.</summary>
public class level_12 : LevelMarker
{
    public override int StoredValue => 13;
}
