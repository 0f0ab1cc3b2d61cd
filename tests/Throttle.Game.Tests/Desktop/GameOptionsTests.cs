using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Engine.Storage;
using Throttle.Game.Flow;

namespace Throttle.Game.Tests.Desktop;

public class GameOptionsTests
{
    [Fact]
    public void Missing_or_damaged_values_read_as_the_defaults()
    {
        var store = new MemoryStore();
        var d = GameOptions.Load(store);
        Assert.Equal((1280, 720, false, true), (d.WindowWidth, d.WindowHeight, d.Fullscreen, d.VSync));
        Assert.Equal((1f, 0.8f, 1f), (d.MasterVolume, d.MusicVolume, d.EffectsVolume));
        Assert.Equal(ControlScheme.KeyboardGamepad, d.ControlScheme);
        Assert.True(d.CurvedWorld);

        store.SetInt(GameOptions.WindowWidthKey, 100);
        store.SetInt(GameOptions.WindowHeightKey, 50_000);
        store.SetInt(GameOptions.MasterVolumeKey, 250);
        store.SetInt(GameOptions.MusicVolumeKey, -4);
        store.SetInt(GameOptions.ControlSchemeKey, 7);
        store.SetInt(GameOptions.CurvedWorldKey, 0);
        var o = GameOptions.Load(store);
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(1f, o.MasterVolume);
        Assert.Equal(0f, o.MusicVolume);
        Assert.Equal(ControlScheme.KeyboardGamepad, o.ControlScheme);
        Assert.False(o.CurvedWorld);
    }

    [Fact]
    public void A_change_is_stored_and_applied_and_the_session_mute_is_not_stored()
    {
        using var rt = new Runtime(new RuntimeOptions { CatchCallbackExceptions = false });
        var o = GameOptions.For(rt);
        int changed = 0;
        o.Changed += () => changed++;
        o.SessionMute = true;
        o.MasterVolume = 0.456f;
        o.EffectsVolume = 0.3f;
        o.Fullscreen = true;
        o.Commit();
        Assert.Equal(1, changed);
        Assert.Equal(46, rt.Store.GetInt(GameOptions.MasterVolumeKey));
        Assert.Equal(0.46f, o.MasterVolume, 4);
        Assert.Equal(0f, AudioMixer.Of(rt).MasterVolume);
        Assert.Equal(0.3f, AudioMixer.Of(rt).EffectsVolume, 4);
        Assert.True(Display.Of(rt).Fullscreen);
        Assert.All(GameOptions.Keys, k => Assert.True(rt.Store.HasKey(k), k));
    }

    [Fact]
    public void A_window_resized_by_hand_keeps_its_size_but_not_in_full_screen()
    {
        using var rt = new Runtime(new RuntimeOptions { CatchCallbackExceptions = false });
        var o = GameOptions.For(rt);
        Display.Of(rt).NoteResized(1500, 800);
        Assert.Equal((1500, 800), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(1500, rt.Store.GetInt(GameOptions.WindowWidthKey));
        // Too small to be a real choice: ignored.
        Display.Of(rt).NoteResized(300, 200);
        Assert.Equal(1500, o.WindowWidth);
        o.Fullscreen = true;
        o.Commit();
        Display.Of(rt).NoteResized(1700, 900);
        Assert.Equal(1500, o.WindowWidth);
    }
}
