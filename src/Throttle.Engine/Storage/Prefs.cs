using Throttle.Engine.Core;

namespace Throttle.Engine.Storage;

/// <summary>The current runtime's persistent store.</summary>
public static class Prefs
{
    private static IKeyValueStore S => Runtime.Current.Store;

    public static int GetInt(string key) => S.GetInt(key);

    public static void SetInt(string key, int value) => S.SetInt(key, value);

    public static string GetString(string key) => S.GetString(key);

    public static void SetString(string key, string value) => S.SetString(key, value);

    public static bool HasKey(string key) => S.HasKey(key);

    /// <summary>Makes everything stored so far durable before it returns (at a moment where a short wait does not show).</summary>
    public static void Save() => Runtime.Current.SaveNow();
}
