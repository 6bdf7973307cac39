/*
 * Covers the player's options on their way from the key-value store to the objects that use them,
 * and back. Some tests save and reload through a file or fill a store before the host is made;
 * others change options on a running host and step a frame, after which the new values have
 * reached the camera, controller, display and sound. Stored values that can't be used must fall
 * back to defaults with a warning. Full screen goes both ways, because the window can change it as
 * well as the option.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;

namespace Dusklight.Tests.Comfort;

public class ComfortSettingsTests
{
    [Fact]
    public void Options_survive_a_restart_of_the_game_in_a_file_store()
    {
        // A fresh GUID gives each run its own folder, so runs side by side can't read each other's
        // options.
        string dir = Path.Combine(Path.GetTempPath(), "dusklight-comfort-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "progress.json");
        try
        {
            // This host is disposed before the second one opens the same path, so the second sees
            // only what reached the file.
            using (var host = CoreTestKit.Host(store: new FileKeyValueStore(path, new Log())))
            {
                var o = host.Options();
                // The values differ from the defaults, such as 0.15 for sensitivity and 62 for
                // field of view, so a value that was not saved can't pass by falling back to its
                // default.
                o.MouseSensitivity = 0.3f;
                o.InvertY = true;
                o.FieldOfView = 80f;
                o.Brightness = 1.4f;
                o.HeadBob = false;
                o.Fullscreen = true;
                o.ResolutionScale = 0.75f;
                o.MusicVolume = 0.25f;
                o.EffectsVolume = 0.5f;
                o.SprintMode = HoldOrToggle.Toggle;
                o.SoftenLightning = true;
                o.VSync = false;
                o.FrameCap = 144;
                o.Subtitles = true;
                o.Difficulty = Difficulty.Hard;
                Assert.True(o.Rebind(BoundAction.Sprint, Key.Q, out _));
                // This key does not belong to the options; it shows that saving them leaves other
                // entries in the same store intact.
                host.Store.SetInt(SettingsKeys.UnlockLevel, 4);
            }

            using var again = CoreTestKit.Host(store: new FileKeyValueStore(path, new Log()));
            var r = again.Options();
            Assert.Equal(0.3f, r.MouseSensitivity);
            Assert.True(r.InvertY);
            Assert.Equal(80f, r.FieldOfView);
            Assert.Equal(1.4f, r.Brightness);
            Assert.False(r.HeadBob);
            Assert.True(r.Fullscreen);
            Assert.Equal(0.75f, r.ResolutionScale);
            Assert.Equal(0.25f, r.MusicVolume);
            Assert.Equal(0.5f, r.EffectsVolume);
            Assert.Equal(HoldOrToggle.Toggle, r.SprintMode);
            // Crouch mode was not set above, so it must still be Hold even though sprint mode was
            // saved as Toggle. The forward key below plays the same part for the rebound sprint
            // key.
            Assert.Equal(HoldOrToggle.Hold, r.CrouchMode);
            Assert.True(r.SoftenLightning);
            Assert.False(r.VSync);
            Assert.Equal(144, r.FrameCap);
            Assert.True(r.Subtitles);
            Assert.Equal(Difficulty.Hard, r.Difficulty);
            Assert.Equal(Key.Q, r.KeyOf(BoundAction.Sprint));
            Assert.Equal(Key.W, r.KeyOf(BoundAction.MoveForward));
            // The game's own keys keep their meaning beside the options.
            Assert.Equal(4, again.Store.GetInt(SettingsKeys.UnlockLevel));
            // Saved options must also read back without complaint; a value that was written in a
            // form the loader refuses would leave a warning here.
            Assert.DoesNotContain(again.Capture.Entries, e => e.Level == LogLevel.Warning);
        }
        finally
        {
            // Runs after a failed assert too. The second host is scoped to the try block, so it is
            // already disposed when the folder is deleted.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each row holds the key the warning must name, an action that stores the bad value, and a
    /// check for the default. The rows cover values out of range (500, -1), NaN, the wrong type,
    /// unknown names, and a frame cap of 75 that is not accepted. Key names are stricter still:
    /// Escape can't be bound, and "87" is refused although .NET's own enum parsing takes numeric
    /// text. In the last row jump asks for W, which moving forward has, so jump goes back to Space
    /// and forward keeps W.
    /// </summary>
    public static TheoryData<string, Action<IKeyValueStore>, Func<ComfortSettings, bool>> BadValues => new()
    {
        { ComfortKeys.FieldOfView, s => s.SetFloat(ComfortKeys.FieldOfView, 500f), o => o.FieldOfView == 62f },
        { ComfortKeys.FieldOfView, s => s.SetFloat(ComfortKeys.FieldOfView, float.NaN), o => o.FieldOfView == 62f },
        { ComfortKeys.MouseSensitivity, s => s.SetString(ComfortKeys.MouseSensitivity, "fast"), o => o.MouseSensitivity == 0.15f },
        { ComfortKeys.Brightness, s => s.SetFloat(ComfortKeys.Brightness, -1f), o => o.Brightness == 1f },
        { ComfortKeys.MusicVolume, s => s.SetFloat(ComfortKeys.MusicVolume, 3f), o => o.MusicVolume == 1f },
        { ComfortKeys.InvertY, s => s.SetInt(ComfortKeys.InvertY, 7), o => !o.InvertY },
        { ComfortKeys.HeadBob, s => s.SetString(ComfortKeys.HeadBob, "yes"), o => o.HeadBob },
        { ComfortKeys.SprintMode, s => s.SetString(ComfortKeys.SprintMode, "sometimes"), o => o.SprintMode == HoldOrToggle.Hold },
        { ComfortKeys.FrameCap, s => s.SetInt(ComfortKeys.FrameCap, 75), o => o.FrameCap == 0 },
        { ComfortKeys.Difficulty, s => s.SetString(ComfortKeys.Difficulty, "nightmare"), o => o.Difficulty == Difficulty.Normal },
        { ComfortKeys.Difficulty, s => s.SetInt(ComfortKeys.Difficulty, 2), o => o.Difficulty == Difficulty.Normal },
        { ComfortKeys.KeyFor(BoundAction.Sprint), s => s.SetString(ComfortKeys.KeyFor(BoundAction.Sprint), "Escape"), o => o.KeyOf(BoundAction.Sprint) == Key.LeftShift },
        { ComfortKeys.KeyFor(BoundAction.Jump), s => s.SetString(ComfortKeys.KeyFor(BoundAction.Jump), "Banana"), o => o.KeyOf(BoundAction.Jump) == Key.Space },
        { ComfortKeys.KeyFor(BoundAction.Grab), s => s.SetString(ComfortKeys.KeyFor(BoundAction.Grab), "87"), o => o.KeyOf(BoundAction.Grab) == Key.E },
        { ComfortKeys.KeyFor(BoundAction.Jump), s => s.SetString(ComfortKeys.KeyFor(BoundAction.Jump), "W"), o => o.KeyOf(BoundAction.Jump) == Key.Space && o.KeyOf(BoundAction.MoveForward) == Key.W },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_stored_value_is_named_in_a_warning_and_its_default_used(string key, Action<IKeyValueStore> store, Func<ComfortSettings, bool> isDefault)
    {
        var memory = new MemoryKeyValueStore();
        // The bad value goes in before the host is made, so it is met as something left by an
        // earlier session.
        store(memory);
        using var host = CoreTestKit.Host(store: memory);
        Assert.True(isDefault(host.Options()));
        // The quotes are part of the match, so a key whose name merely begins with this one does
        // not count.
        Assert.Contains(host.Capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'" + key + "'", StringComparison.Ordinal));
        // The game goes on: a frame runs without fault.
        host.Step();
    }

    [Fact]
    public void A_whole_number_stored_for_a_number_option_is_taken()
    {
        var memory = new MemoryKeyValueStore();
        // An integer entry is widened to 90f without a warning; only values that can't serve as a
        // number, like the text "fast" above, are refused.
        memory.SetInt(ComfortKeys.FieldOfView, 90);
        using var host = CoreTestKit.Host(store: memory);
        Assert.Equal(90f, host.Options().FieldOfView);
        Assert.DoesNotContain(host.Capture.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Options_apply_live_to_the_look_camera_controller_renderer_and_sound()
    {
        var (host, _, _) = ComfortTestKit.Level();
        using var _h = host;
        var o = host.Options();
        o.MouseSensitivity = 0.4f;
        o.InvertY = true;
        o.FieldOfView = 90f;
        o.HeadBob = false;
        o.Brightness = 1.5f;
        o.ResolutionScale = 0.5f;
        o.MusicVolume = 0.2f;
        o.EffectsVolume = 0.6f;
        o.CrouchMode = HoldOrToggle.Toggle;
        o.VSync = false;
        o.FrameCap = 60;
        o.Rebind(BoundAction.Grab, Key.F, out _);
        // A single frame must carry all of the changes above to their targets; nothing is
        // reloaded.
        host.Step();

        var controller = FirstPersonController.Instance!;
        var look = controller.Owner.GetComponent<FirstPersonLook>()!;
        Assert.Equal(0.4f, look.Sensitivity);
        Assert.True(look.InvertY);
        Assert.Equal(90f, controller.View!.Owner.GetComponent<Camera>()!.FieldOfView);
        Assert.False(controller.HeadBob);
        Assert.True(controller.CrouchToggle);
        // Sprint mode was left alone, so this catches a crouch toggle that spills over into
        // sprint.
        Assert.False(controller.SprintToggle);
        Assert.Equal(Key.F, controller.Owner.GetComponent<GrabReach>()!.GrabKey);
        Assert.Equal(1.5f, host.Engine.Rendering().Effects.Brightness);
        var display = host.Engine.Display();
        Assert.Equal(0.5f, display.ResolutionScale);
        Assert.False(display.VSync);
        Assert.Equal(60, display.FrameCap);
        Assert.Equal(0.2f, SoundManager.Instance!.MusicSource.Volume);
        Assert.Equal(0.6f, SoundManager.Instance.EffectsSource.Volume);
    }

    [Fact]
    public void A_new_player_and_a_new_sound_manager_get_the_stored_options()
    {
        var memory = new MemoryKeyValueStore();
        memory.SetFloat(ComfortKeys.FieldOfView, 75f);
        memory.SetFloat(ComfortKeys.EffectsVolume, 0.4f);
        memory.SetString(ComfortKeys.KeyFor(BoundAction.MoveForward), "Z");
        // The store is filled first and no option is set afterwards, so the new player and sound
        // manager can have these values only from loading.
        var (host, _, _) = ComfortTestKit.Level(store: memory);
        using var _h = host;
        var controller = FirstPersonController.Instance!;
        Assert.Equal(75f, controller.View!.Owner.GetComponent<Camera>()!.FieldOfView);
        Assert.Equal(Key.Z, controller.ForwardKey);
        Assert.Equal(0.4f, SoundManager.Instance!.EffectsSource.Volume);
    }

    [Fact]
    public void Full_screen_switched_by_the_window_keys_is_kept_as_the_option()
    {
        using var host = CoreTestKit.Host();
        // This first frame matters: full screen set after it counts as a change by the player and
        // is copied to the option. Set before it, as in the next test, it is only how the window
        // was opened.
        host.Step();
        host.Engine.Display().Fullscreen = true;
        host.Step();
        Assert.True(host.Options().Fullscreen);
        // Now the other way round: the option changes and the window has to follow on the next
        // frame.
        host.Options().Fullscreen = false;
        host.Step();
        Assert.False(host.Engine.Display().Fullscreen);
    }

    [Fact]
    public void A_window_opened_full_screen_from_the_command_line_stays_so_without_changing_the_option()
    {
        using var host = CoreTestKit.Host();
        host.Engine.Display().Fullscreen = true;
        host.Step();
        // Changing an unrelated option makes the settings apply again. The stored full-screen
        // value is still false, and applying it here must not throw the window out of full screen.
        host.Options().Brightness = 1.2f;
        host.Step();
        Assert.True(host.Engine.Display().Fullscreen);
        Assert.False(host.Options().Fullscreen);
    }
}
