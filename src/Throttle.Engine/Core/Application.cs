namespace Throttle.Engine.Core;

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
