using System.Globalization;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Engine.UI;

namespace Throttle;

/// <summary>
/// F12 writes a PNG of the window to the user's pictures folder (the XDG pictures folder, else ~/Pictures, else
/// the data folder) under a new name, and a short message at the bottom of the screen says where. It listens
/// through the always-running update, so it works in the pause menu and under full-screen ads as well.
/// </summary>
public sealed class ScreenshotKey
{
    public const float MessageSeconds = 4f;

    private readonly Runtime runtime;
    private readonly string dataDir;
    private readonly Func<string, string?> env;
    private readonly string home;
    private GameObject? messageRoot;
    private Text? messageText;
    private float messageLeft;

    public ScreenshotKey(Runtime runtime, string dataDir, Func<string, string?>? environment = null, string? homeDir = null)
    {
        this.runtime = runtime;
        this.dataDir = dataDir;
        env = environment ?? Environment.GetEnvironmentVariable;
        home = homeDir ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        runtime.AlwaysUpdate += Tick;
    }

    /// <summary>The message shown now, or null.</summary>
    public string? Message => messageLeft > 0f ? messageText?.Content : null;

    private void Tick(float realDt)
    {
        if (runtime.Input.GetKeyDown(KeyCode.F12)) Take();
        if (messageLeft <= 0f) return;
        messageLeft -= realDt;
        if (messageLeft <= 0f && EngineObject.Alive(messageRoot)) messageRoot!.SetActive(false);
    }

    /// <summary>Asks the window for a screenshot; returns the file it will be written to.</summary>
    public string Take()
    {
        string folder = PicturesFolder(env, home, dataDir);
        string path = NewFileName(folder, DateTime.Now);
        if (!runtime.Get<Display>().RequestScreenshot(path, ok => Show(ok ? $"Screenshot saved to {path}" : $"Screenshot could not be written to {path}")))
            Show("Screenshots need a window");
        return path;
    }

    /// <summary>
    /// The folder for pictures: $XDG_PICTURES_DIR, the pictures entry of the XDG user folders file, ~/Pictures, in
    /// that order, each only when it is an absolute path to a folder that exists; otherwise the data folder.
    /// </summary>
    public static string PicturesFolder(Func<string, string?> env, string home, string dataDir)
    {
        foreach (var candidate in Candidates(env, home))
        {
            if (string.IsNullOrWhiteSpace(candidate) || !Path.IsPathRooted(candidate)) continue;
            var full = Path.GetFullPath(candidate);
            // The user folders file names the home folder itself for a folder that is switched off.
            if (!string.IsNullOrEmpty(home) && string.Equals(full.TrimEnd('/'), Path.GetFullPath(home).TrimEnd('/'), StringComparison.Ordinal)) continue;
            if (Directory.Exists(full)) return full;
        }
        Directory.CreateDirectory(dataDir);
        return dataDir;
    }

    private static IEnumerable<string?> Candidates(Func<string, string?> env, string home)
    {
        yield return env("XDG_PICTURES_DIR");
        var config = env("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config) || !Path.IsPathRooted(config)) config = string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".config");
        if (config != null) yield return FromUserDirs(Path.Combine(config, "user-dirs.dirs"), home);
        if (!string.IsNullOrEmpty(home)) yield return Path.Combine(home, "Pictures");
    }

    /// <summary>The XDG_PICTURES_DIR line of a user folders file ("$HOME/Pictures" or an absolute path), or null.</summary>
    public static string? FromUserDirs(string file, string home)
    {
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
                return value;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>"throttle-YYYYMMDD-HHMMSS.png" in the folder, with "-2", "-3"... so no picture is overwritten.</summary>
    public static string NewFileName(string folder, DateTime when)
    {
        string stem = "throttle-" + when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }

    private void Show(string text)
    {
        runtime.MakeCurrent();
        if (!EngineObject.Alive(messageRoot))
        {
            // Kept across scenes, above every screen.
            var go = new GameObject("ScreenshotMessage");
            var canvas = go.AddComponent<Canvas>();
            canvas.SortOrder = 1000;
            var box = new GameObject("Box", go.Transform);
            // Bottom left, clear of the race's speed box and gauges on the right.
            box.Transform.LocalPosition = new Vector3(430, 694, 0);
            var bg = box.AddComponent<Image>();
            bg.Size = new Vector2(820, 40);
            bg.Color = new Color(0f, 0f, 0f, 0.7f);
            bg.RaycastTarget = false;
            var label = new GameObject("Text", box.Transform);
            messageText = label.AddComponent<Text>();
            messageText.Size = new Vector2(800, 36);
            messageText.FontSize = 18f;
            messageText.Color = Color.White;
            EngineObject.DontDestroyOnLoad(go);
            messageRoot = go;
        }
        messageText!.Content = text;
        messageRoot!.SetActive(true);
        messageLeft = MessageSeconds;
    }
}
