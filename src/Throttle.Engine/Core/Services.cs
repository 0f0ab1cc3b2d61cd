using System.Numerics;

namespace Throttle.Engine.Core;

/// <summary>Random numbers of the current runtime (seedable, one generator per host).</summary>
public static class Rng
{
    private static System.Random R => Runtime.Current.Rng;

    /// <summary>A float in 0..1 inclusive.</summary>
    public static float Value => (float)(R.Next(0, 16777217) / 16777216.0);

    /// <summary>A float in min..max inclusive.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in min..max−1; min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : R.Next(min, max);

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                if (l > 1e-3f) return v / l;
            }
        }
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

/// <summary>The playing-or-editing flag, quitting, and where the program keeps its files.</summary>
public static class Application
{
    /// <summary>True while the game runs; false while a scene is being edited (editing aids run then).</summary>
    public static bool IsPlaying
    {
        get => Runtime.Current.IsPlaying;
        set => Runtime.Current.IsPlaying = value;
    }

    public static void Quit() => Runtime.Current.RequestQuit();

    public static string? DataDirectory => Runtime.Current.DataDirectory;

    /// <summary>The user's data directory for this program: $XDG_DATA_HOME/throttle or ~/.local/share/throttle.</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "throttle");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "throttle");
    }
}
