/*
 * Checks that the player's settings act on a running world at once, survive a restart through the
 * settings file, and are brought into range when the file holds bad values. Start builds a new
 * world on this instance's own folder; calling it twice in one test stands for closing and
 * reopening the game, with the file as the link between the two. GameSettings.For hands out the
 * settings of a world, and the tests read the results back from the mixer, camera, window, key
 * table and store.
 */
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Storage;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.Tests.GameFlow;

public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// A new name for each instance, and xUnit makes an instance for each test case, so no case
    /// reads the settings of another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "feeding-hour-game-tests", Guid.NewGuid().ToString("N"));

    public GameSettingsTests() => Directory.CreateDirectory(folder);

    private string SettingsFile => Path.Combine(folder, "settings.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A fresh world on the data folder, as a new start of the program makes it.</summary>
    private Level Start()
    {
        var level = new Level();
        // Set before the caller asks for GameSettings or a player, so that the stored values are
        // there when those look for them.
        level.World.SetService(new StoredSettings(SettingsFile, level.World.Log));
        return level;
    }

    private static float MixerDecibels(World world)
    {
        Assert.True(world.GetSystem<AudioSystem>().Mixer.GetFloat(SettingKeys.MixerMasterVolume, out var db));
        return db;
    }

    /// <summary>Degrees the view turns in one frame for a look reading of (1, 0.1).</summary>
    private static (float Yaw, float Pitch) TurnForReading(Level level, PlayerMovement player)
    {
        // Wrapped to the range around zero, so a small turn from 0 to the negative side reads as a
        // few degrees and not as almost 360.
        var yawBefore = GameMath.WrapAngle180(player.Transform.EulerAngles.Y);
        var pitchBefore = player.xRotation;
        level.Input.SetAxis(InputAxis.MouseX, 1f);
        level.Input.SetAxis(InputAxis.MouseY, 0.1f);
        level.Step();
        // The axes go back to zero so that later frames do not keep turning the view.
        level.Input.SetAxis(InputAxis.MouseX, 0f);
        level.Input.SetAxis(InputAxis.MouseY, 0f);
        return (GameMath.WrapAngle180(player.Transform.EulerAngles.Y) - yawBefore, player.xRotation - pitchBefore);
    }

    [Fact]
    public void Every_setting_applies_at_once_and_reaches_the_mixer_player_and_camera_after_a_restart()
    {
        var first = Start();
        var player = first.Player();
        first.Step();
        var settings = GameSettings.For(first.World);
        Assert.Equal(0f, MixerDecibels(first.World), 3);
        Assert.Equal(GameSettings.DefaultFieldOfView, player.playerCamera!.FieldOfView);

        settings.SetMasterVolume(0.5f);
        settings.SetMouseSensitivity(2f);
        settings.SetInvertLook(true);
        settings.SetFieldOfView(80f);
        settings.SetBrightness(1.25f);
        settings.SetFullscreen(true);
        settings.SetSkipIntro(true);
        settings.SetStoryMode(true);
        settings.SetSoundCaptions(true);
        settings.Bindings.Bind(InputAction.Interact, Key.F);

        // At once, in the running world.
        Assert.Equal(-6.02f, MixerDecibels(first.World), 2);
        Assert.Equal(80f, player.playerCamera.FieldOfView);
        Assert.Equal(1.25f, ScreenEffects.For(first.World).Brightness);
        Assert.True(WindowMode.For(first.World).Fullscreen);
        var (yaw, pitch) = TurnForReading(first, player);
        // Works out at 20 degrees of yaw, and 2 of pitch for a tenth of the reading.
        Assert.Equal(2f * 1f * 5f * 2f, yaw, 3);
        Assert.Equal(2f * 0.1f * 5f * 2f, pitch, 3); // inverted: up on the mouse looks down
        // Saved by hand, since the second world shares nothing with this one but the file.
        Assert.True(first.World.GetService<StoredSettings>()!.Save());

        // A new start on the same folder.
        var second = Start();
        var again = second.Player();
        second.Step();
        Assert.Equal(-6.02f, MixerDecibels(second.World), 2);
        Assert.Equal(80f, again.playerCamera!.FieldOfView);
        Assert.Equal(1.25f, ScreenEffects.For(second.World).Brightness);
        Assert.True(WindowMode.For(second.World).Fullscreen);
        Assert.Equal(Key.F, second.World.GetSystem<InputSystem>().Bindings[InputAction.Interact]);
        var restored = GameSettings.For(second.World);
        Assert.True(restored.SkipIntro && restored.StoryMode && restored.SoundCaptions && restored.InvertLook);
        // Compared without tolerance: the same reading with the restored sensitivity and inversion
        // must give the very same turn.
        Assert.Equal((yaw, pitch), TurnForReading(second, again));

        // Story mode is the integer 1 the dinosaurs read; the volume the linear slider value.
        var stored = second.World.GetService<StoredSettings>()!;
        Assert.Equal(1, stored.GetInt(SettingKeys.StoryMode, -1));
        Assert.Equal(0.5f, stored.GetFloat(SettingKeys.MasterVolume));
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.02f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(0f, -80f)]
    public void The_master_volume_maps_to_decibels_and_is_stored_as_set(float volume, float decibels)
    {
        var level = Start();
        var settings = GameSettings.For(level.World);
        // A different value comes first so that setting 1, which is also the default, is a real
        // change.
        settings.SetMasterVolume(0.3f);
        settings.SetMasterVolume(volume);
        Assert.Equal(decibels, MixerDecibels(level.World), 2);
        Assert.Equal(volume, level.World.GetService<StoredSettings>()!.GetFloat(SettingKeys.MasterVolume, -1f));
    }

    [Fact]
    public void Story_mode_switched_on_and_off_again_is_stored_as_zero()
    {
        var level = Start();
        var settings = GameSettings.For(level.World);
        settings.SetStoryMode(true);
        settings.SetStoryMode(false);
        // Off is written as 0 and the key is not removed; the fallback of -1 would show a missing
        // one.
        Assert.Equal(0, level.World.GetService<StoredSettings>()!.GetInt(SettingKeys.StoryMode, -1));
    }

    [Fact]
    public void Values_out_of_range_in_the_file_are_brought_into_range_and_a_non_key_leaves_the_default()
    {
        var log = new Log(new MemoryLogSink());
        var file = new StoredSettings(SettingsFile, log);
        file.SetFloat(SettingKeys.MouseSensitivity, 1000f);
        file.SetFloat(SettingKeys.FieldOfView, -5f);
        file.SetFloat(SettingKeys.Brightness, 0f);
        file.SetInt(SettingKeys.Binding(InputAction.Crouch), 9999);
        file.SetInt(SettingKeys.StoryMode, 7); // anything but 1 is normal
        file.SetFloat(SettingKeys.InvertLook, 1f); // the wrong kind reads as absent
        // The bad values have to be on disk before Start opens a second store on the same file.
        Assert.True(file.Save());

        var level = Start();
        var settings = GameSettings.For(level.World);
        Assert.Equal(GameSettings.MaxMouseSensitivity, settings.MouseSensitivity);
        Assert.Equal(GameSettings.MinFieldOfView, settings.FieldOfView);
        Assert.Equal(GameSettings.MinBrightness, ScreenEffects.For(level.World).Brightness);
        // 9999 is no key, so it is dropped and not clamped like the numbers above; crouch stays on
        // C.
        Assert.Equal(Key.C, settings.Bindings[InputAction.Crouch]);
        Assert.False(settings.StoryMode);
        Assert.False(settings.InvertLook);
    }

    [Fact]
    public void A_window_mode_given_for_one_run_wins_over_the_stored_one_and_is_not_kept_until_the_player_chooses()
    {
        var level = Start();
        var stored = level.World.GetService<StoredSettings>()!;
        stored.SetInt(SettingKeys.Fullscreen, 1);
        var window = WindowMode.For(level.World);
        // Given before GameSettings.For, which would otherwise put the stored full screen into
        // force; the stored 1 must stay as it is.
        window.OverrideForRun(false);
        var settings = GameSettings.For(level.World);
        Assert.False(window.Fullscreen);
        Assert.Equal(1, stored.GetInt(SettingKeys.Fullscreen));

        // The full-screen key is the player's own choice: kept.
        window.Toggle();
        Assert.True(window.Fullscreen);
        // The first toggle goes from the override's windowed state to full screen and this one
        // back, so a 0 in the store, where 1 was, shows that toggling writes.
        window.Toggle();
        Assert.False(settings.Fullscreen);
        Assert.Equal(0, stored.GetInt(SettingKeys.Fullscreen, -1));
    }

    [Fact]
    public void Rebinding_is_kept_and_the_default_keys_come_back_in_the_file_too()
    {
        var level = Start();
        var settings = GameSettings.For(level.World);
        settings.Bindings.Bind(InputAction.Sprint, Key.C); // swaps with crouch
        var stored = level.World.GetService<StoredSettings>()!;
        // Sprint had LeftShift and crouch had C; binding C to sprint hands LeftShift to crouch, so
        // neither key serves both.
        Assert.Equal((int)Key.C, stored.GetInt(SettingKeys.Binding(InputAction.Sprint)));
        Assert.Equal((int)Key.LeftShift, stored.GetInt(SettingKeys.Binding(InputAction.Crouch)));

        // The game reads its keys through the table: C now sprints.
        var player = level.Player();
        level.Floor();
        level.Step();
        level.Input.SetKey(Key.C, true);
        level.Step();
        Assert.True(player.isSprinting);
        // Crouch would be true if its old key were still read somewhere past the table.
        Assert.False(player.isCrouched);

        settings.ResetControls();
        Assert.Equal((int)Key.LeftShift, stored.GetInt(SettingKeys.Binding(InputAction.Sprint)));
    }
}
