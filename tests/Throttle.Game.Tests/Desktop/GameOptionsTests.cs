/*
 * Checks how the options travel between the key-value store, the GameOptions object and the engine
 * parts they control. Load reads and repairs stored values; Install ties the options to a runtime,
 * and Commit writes them out and applies them to the mixer, the display and the input bindings.
 * Resizing the window goes the other way, from the display into the options. The tests set a store
 * up by hand or share one between two runtimes to stand for a restart.
 */
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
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

        // A size outside the accepted range is replaced by its default, not moved to the nearest
        // limit: 100 becomes 1280 and 50,000 becomes 720.
        store.SetInt(GameOptions.WindowWidthKey, 100);
        store.SetInt(GameOptions.WindowHeightKey, 50_000);
        // Volumes are stored as whole percentages and are clamped instead, so 250 reads as 1 and
        // -4 as 0, not as the default 0.8.
        store.SetInt(GameOptions.MasterVolumeKey, 250);
        store.SetInt(GameOptions.MusicVolumeKey, -4);
        // No control scheme has this number, so the default is used.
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
        var o = GameOptions.Install(rt);
        int changed = 0;
        o.Changed += () => changed++;
        o.SessionMute = true;
        o.MasterVolume = 0.456f;
        o.EffectsVolume = 0.3f;
        o.Fullscreen = true;
        o.Commit();
        // Four properties were set before the commit, yet listeners hear of them once.
        Assert.Equal(1, changed);
        // 0.456 is rounded to a whole percentage, and the property then reads back as the rounded
        // 0.46, so memory and store agree.
        Assert.Equal(46, rt.Store.GetInt(GameOptions.MasterVolumeKey));
        Assert.Equal(0.46f, o.MasterVolume, 4);
        // The mute silences the mixer while the stored volume stays at 46, so the next session
        // starts with sound.
        Assert.Equal(0f, rt.Get<AudioMixer>().MasterVolume);
        Assert.Equal(0.3f, rt.Get<AudioMixer>().EffectsVolume, 4);
        Assert.True(rt.Get<Display>().Fullscreen);
        // Commit writes the untouched options too; the key is passed as the message so a failure
        // names it.
        Assert.All(GameOptions.Keys, k => Assert.True(rt.Store.HasKey(k), k));
    }

    [Fact]
    public void Keys_and_buttons_are_stored_with_the_options_and_reach_the_input_when_read_back()
    {
        // The store outlives both runtimes below, so the second one sees just what the first one
        // saved.
        var store = new MemoryStore();
        using (var rt = new Runtime(new RuntimeOptions { Store = store, CatchCallbackExceptions = false }))
        {
            var o = GameOptions.Install(rt);
            Assert.True(o.Controls.IsDefault(GameControls.Nitro));
            o.Controls.SetKey(GameControls.Nitro, 0, KeyCode.N);
            // KeyCode.None empties the second slot. The bindings then list N alone, while the
            // stored text keeps the comma to mark the empty slot: "n,".
            o.Controls.SetKey(GameControls.Nitro, 1, KeyCode.None);
            o.Controls.SetPad(GameControls.Reset, GamepadButton.East);
            o.HorizonTilt = true;
            o.Commit();
            Assert.Equal(new[] { KeyCode.N }, rt.Input.Bindings.Keys(GameControls.Nitro));
            Assert.Equal("n,", store.GetString(GameOptions.ActionKeysKey(GameControls.Nitro)));
            Assert.Equal("East", store.GetString(GameOptions.ActionPadKey(GameControls.Reset)));
        }

        // A hand-edited store: an unknown key name empties its slot, Esc (which steps back in menus) is refused,
        // and an unknown gamepad button clears the button.
        store.SetString(GameOptions.ActionKeysKey(GameControls.Camera), "banana,v");
        store.SetString(GameOptions.ActionKeysKey(GameControls.Restart), "escape,");
        store.SetString(GameOptions.ActionPadKey(GameControls.Lights), "Turbo");
        using (var rt = new Runtime(new RuntimeOptions { Store = store, CatchCallbackExceptions = false }))
        {
            var o = GameOptions.Install(rt);
            var b = rt.Input.Bindings;
            Assert.True(o.HorizonTilt);
            Assert.Equal(new[] { KeyCode.N }, b.Keys(GameControls.Nitro));
            Assert.Equal(GamepadButton.East, b.Pad(GameControls.Reset));
            // Only the bad name is dropped; the valid V beside it survives.
            Assert.Equal(new[] { KeyCode.V }, b.Keys(GameControls.Camera));
            // A refused key leaves the action without keys; the default does not come back.
            Assert.Empty(b.Keys(GameControls.Restart));
            Assert.Null(b.Pad(GameControls.Lights));
            // An action whose keys nobody changed still counts as default after the save and
            // reload.
            Assert.True(b.IsDefault(InputBindings.Jump));
            Assert.Equal("Up / W", GameControls.KeysText(b, InputBindings.VerticalPositive));
            Assert.Contains("N nitro", GameControls.RideHint(b));
        }
    }

    [Fact]
    public void A_window_resized_by_hand_keeps_its_size_but_not_in_full_screen()
    {
        using var rt = new Runtime(new RuntimeOptions { CatchCallbackExceptions = false });
        var o = GameOptions.Install(rt);
        // The new size reaches both the options and the store without a call to Commit.
        rt.Get<Display>().NoteResized(1500, 800);
        Assert.Equal((1500, 800), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(1500, rt.Store.GetInt(GameOptions.WindowWidthKey));
        // Too small to be a real choice: ignored.
        rt.Get<Display>().NoteResized(300, 200);
        Assert.Equal(1500, o.WindowWidth);
        o.Fullscreen = true;
        o.Commit();
        // In full screen the reported size is not the player's window size, so the stored 1500
        // must survive for the return to a window.
        rt.Get<Display>().NoteResized(1700, 900);
        Assert.Equal(1500, o.WindowWidth);
    }
}
