using System.Globalization;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Rendering;
using Throttle.Engine.Storage;

namespace Throttle.Game.Flow;

/// <summary>
/// The player's desktop options: window, sound, controls and the curved world. They live in the progress store
/// under keys of their own (all starting with "Options."), read once per run and written when changed.
/// Command-line choices (a window size, full screen, mute) hold for the run only and are never stored.
/// </summary>
public sealed class GameOptions : EngineSystem
{
    public const string KeyPrefix = "Options.";
    public const string WindowWidthKey = KeyPrefix + "WindowWidth";
    public const string WindowHeightKey = KeyPrefix + "WindowHeight";
    public const string FullscreenKey = KeyPrefix + "Fullscreen";
    public const string VSyncKey = KeyPrefix + "VSync";
    public const string MasterVolumeKey = KeyPrefix + "MasterVolume";
    public const string MusicVolumeKey = KeyPrefix + "MusicVolume";
    public const string EffectsVolumeKey = KeyPrefix + "EffectsVolume";
    public const string ControlSchemeKey = KeyPrefix + "ControlScheme";
    public const string CurvedWorldKey = KeyPrefix + "CurvedWorld";
    public const string HorizonTiltKey = KeyPrefix + "HorizonTilt";
    public const string GhostKey = KeyPrefix + "Ghost";
    public const string ManualGearboxKey = KeyPrefix + "ManualGearbox";

    /// <summary>Keys of an action's keys ("left shift,right shift") and of its gamepad button ("West", or empty for none).</summary>
    public static string ActionKeysKey(string action) => KeyPrefix + "Keys." + action;

    public static string ActionPadKey(string action) => KeyPrefix + "Pad." + action;

    /// <summary>Every key the options use.</summary>
    public static readonly string[] Keys = new[]
    {
        WindowWidthKey, WindowHeightKey, FullscreenKey, VSyncKey, MasterVolumeKey, MusicVolumeKey, EffectsVolumeKey,
        ControlSchemeKey, CurvedWorldKey, HorizonTiltKey, GhostKey, ManualGearboxKey,
    }.Concat(GameControls.Rows.SelectMany(r => new[] { ActionKeysKey(r.Action), ActionPadKey(r.Action) })).ToArray();

    /// <summary>The window sizes the options screen offers, smallest first.</summary>
    public static readonly (int W, int H)[] WindowSizes = { (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440) };

    public int WindowWidth = 1280;
    public int WindowHeight = 720;
    public bool Fullscreen;
    public bool VSync = true;

    /// <summary>Volumes 0..1, kept in whole percent.</summary>
    public float MasterVolume = 1f;
    public float MusicVolume = 0.8f;
    public float EffectsVolume = 1f;
    public ControlScheme ControlScheme = ControlScheme.KeyboardGamepad;
    public bool CurvedWorld = true;

    /// <summary>The chase view's horizon: level (off) or tilted with the bike's lean (on).</summary>
    public bool HorizonTilt;

    /// <summary>Gears changed by hand (Page Up, Page Down) instead of by the automatic gearbox, on every bike.</summary>
    public bool ManualGearbox;

    /// <summary>The player's keys and gamepad buttons; put into the runtime's input when applied.</summary>
    public readonly InputBindings Controls = GameControls.Define(new InputBindings());

    /// <summary>Race against the ghost of the level's best run.</summary>
    public bool Ghost = true;

    /// <summary>Silence for this run (the command line's mute), whatever the stored volumes say.</summary>
    public bool SessionMute;

    /// <summary>Grows on every change, so scene components can tell they must apply the options again.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after a change has been stored and applied.</summary>
    public event Action? Changed;

    private Runtime? runtime;

    /// <summary>
    /// Gives a runtime its options, read from its store and put into effect (sound now, the window when the
    /// window host opens); a runtime that has them already keeps them. Readers then use
    /// <c>runtime.Get&lt;GameOptions&gt;()</c>.
    /// </summary>
    public static GameOptions Install(Runtime runtime)
    {
        if (runtime.TryGet<GameOptions>() is { } installed) return installed;
        var options = runtime.Add(Load(runtime.Store));
        options.runtime = runtime;
        options.Apply(runtime, includeWindow: false);
        runtime.Get<Display>().Resized += options.OnResized;
        return options;
    }

    /// <summary>Reads the options from a store; missing or out-of-range values take their defaults.</summary>
    public static GameOptions Load(IKeyValueStore store)
    {
        var o = new GameOptions();
        int w = store.HasKey(WindowWidthKey) ? store.GetInt(WindowWidthKey) : o.WindowWidth;
        int h = store.HasKey(WindowHeightKey) ? store.GetInt(WindowHeightKey) : o.WindowHeight;
        if (w >= Display.MinWidth && h >= Display.MinHeight && w <= 16384 && h <= 16384)
        {
            o.WindowWidth = w;
            o.WindowHeight = h;
        }
        o.Fullscreen = Flag(store, FullscreenKey, o.Fullscreen);
        o.VSync = Flag(store, VSyncKey, o.VSync);
        o.MasterVolume = Percent(store, MasterVolumeKey, o.MasterVolume);
        o.MusicVolume = Percent(store, MusicVolumeKey, o.MusicVolume);
        o.EffectsVolume = Percent(store, EffectsVolumeKey, o.EffectsVolume);
        if (store.HasKey(ControlSchemeKey) && store.GetInt(ControlSchemeKey) == (int)ControlScheme.OnScreen) o.ControlScheme = ControlScheme.OnScreen;
        o.CurvedWorld = Flag(store, CurvedWorldKey, o.CurvedWorld);
        o.HorizonTilt = Flag(store, HorizonTiltKey, o.HorizonTilt);
        o.ManualGearbox = Flag(store, ManualGearboxKey, o.ManualGearbox);
        foreach (var (action, _) in GameControls.Rows)
        {
            if (store.HasKey(ActionKeysKey(action)))
            {
                // Unknown key names leave the slot empty rather than failing the options.
                var names = store.GetString(ActionKeysKey(action)).Split(',');
                for (int slot = 0; slot < InputBindings.KeySlots; slot++)
                {
                    var key = slot < names.Length ? InputBindings.ParseKey(names[slot]) : KeyCode.None;
                    o.Controls.SetKey(action, slot, key == KeyCode.Escape ? KeyCode.None : key);
                }
            }
            if (store.HasKey(ActionPadKey(action))) o.Controls.SetPad(action, InputBindings.ParsePad(store.GetString(ActionPadKey(action))));
        }
        o.Ghost = Flag(store, GhostKey, o.Ghost);
        return o;
    }

    private static bool Flag(IKeyValueStore s, string key, bool fallback) => s.HasKey(key) ? s.GetInt(key) != 0 : fallback;

    private static float Percent(IKeyValueStore s, string key, float fallback) =>
        s.HasKey(key) ? Math.Clamp(s.GetInt(key), 0, 100) / 100f : fallback;

    private static int ToPercent(float v) => (int)MathF.Round(Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * 100f);

    /// <summary>Writes every option to the store (the store saves itself by the end of the frame).</summary>
    public void Save(IKeyValueStore store)
    {
        store.SetInt(WindowWidthKey, WindowWidth);
        store.SetInt(WindowHeightKey, WindowHeight);
        store.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
        store.SetInt(VSyncKey, VSync ? 1 : 0);
        store.SetInt(MasterVolumeKey, ToPercent(MasterVolume));
        store.SetInt(MusicVolumeKey, ToPercent(MusicVolume));
        store.SetInt(EffectsVolumeKey, ToPercent(EffectsVolume));
        store.SetInt(ControlSchemeKey, (int)ControlScheme);
        store.SetInt(CurvedWorldKey, CurvedWorld ? 1 : 0);
        store.SetInt(HorizonTiltKey, HorizonTilt ? 1 : 0);
        store.SetInt(ManualGearboxKey, ManualGearbox ? 1 : 0);
        foreach (var (action, _) in GameControls.Rows)
        {
            var names = new string[InputBindings.KeySlots];
            for (int slot = 0; slot < names.Length; slot++) names[slot] = InputBindings.StoredName(Controls.Key(action, slot));
            store.SetString(ActionKeysKey(action), string.Join(',', names));
            store.SetString(ActionPadKey(action), Controls.Pad(action)?.ToString() ?? "");
        }
        store.SetInt(GhostKey, Ghost ? 1 : 0);
    }

    /// <summary>Stores a change made by the player, applies it and tells the scene.</summary>
    public void Commit()
    {
        MasterVolume = ToPercent(MasterVolume) / 100f;
        MusicVolume = ToPercent(MusicVolume) / 100f;
        EffectsVolume = ToPercent(EffectsVolume) / 100f;
        if (runtime != null)
        {
            Save(runtime.Store);
            Apply(runtime, includeWindow: true);
        }
        Version++;
        Changed?.Invoke();
    }

    // A window the player resized by hand keeps that size next time.
    private void OnResized(int width, int height)
    {
        if (runtime == null || Fullscreen) return;
        WindowWidth = width;
        WindowHeight = height;
        runtime.Store.SetInt(WindowWidthKey, width);
        runtime.Store.SetInt(WindowHeightKey, height);
        Version++;
        Changed?.Invoke();
    }

    /// <summary>Puts the sound volumes and (optionally) the window settings into effect.</summary>
    public void Apply(Runtime rt, bool includeWindow)
    {
        var mixer = rt.Get<AudioMixer>();
        mixer.MasterVolume = SessionMute ? 0f : MasterVolume;
        mixer.MusicVolume = MusicVolume;
        mixer.EffectsVolume = EffectsVolume;
        Controls.CopyTo(rt.Input.Bindings);
        if (includeWindow) rt.Get<Display>().Set(WindowWidth, WindowHeight, Fullscreen, VSync);
    }

    /// <summary>Index in <see cref="WindowSizes"/> of the offered size nearest to the current one.</summary>
    public int WindowSizeIndex()
    {
        int best = 0;
        long bestD = long.MaxValue;
        for (int i = 0; i < WindowSizes.Length; i++)
        {
            long d = Math.Abs((long)WindowSizes[i].W * WindowSizes[i].H - (long)WindowWidth * WindowHeight);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    public string WindowSizeText => string.Create(CultureInfo.InvariantCulture, $"{WindowWidth} x {WindowHeight}");
}
