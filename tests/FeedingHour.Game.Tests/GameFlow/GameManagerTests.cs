/*
 * Exercises the game manager through a Level that holds a world and its manager: one manager per
 * world, camera switches, lights and fog fading to red and back, stingers over music, and the
 * volume slider. The tests set fields on the manager, call it, then step frames or pull audio
 * periods and look at the cameras, lights, source or mixer. Lights and slider are assigned before
 * the first step, because the manager has taken up their starting values by the end of it.
 */
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Storage;
using FeedingHour.Engine.UI;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Tests.GameFlow;

public class GameManagerTests
{
    private static readonly Color4 Red = new(0.8f, 0f, 0f, 1f);

    [Fact]
    public void A_second_manager_removes_itself_while_the_first_lives_and_takes_over_after_it()
    {
        var level = new Level();
        var second = level.W.Create<GameManager>("Second");
        Assert.False(second.SceneObject.Exists);
        Assert.Same(level.Manager, GameManager.instance);

        level.World.Destroy(level.Manager.SceneObject);
        // A frame runs before the third manager is made so that the first is gone by then; a
        // living first would make the third remove itself as the second did.
        level.Step();
        var third = level.W.Create<GameManager>("Third");
        Assert.True(third.Exists);
        Assert.Same(third, GameManager.instance);
    }

    [Fact]
    public void Two_worlds_each_see_their_own_managers()
    {
        var first = new Level();
        var second = new Level();
        Assert.NotSame(first.Manager, second.Manager);
        Assert.Same(first.Manager, GameManager.For(first.World));
        Assert.Same(second.Manager, GameManager.For(second.World));

        // The class-wide entry point follows the world that ran a frame last on this thread.
        first.Step();
        Assert.Same(first.Manager, GameManager.instance);
        second.Step();
        Assert.Same(second.Manager, GameManager.instance);

        var pause = second.W.Create<PauseManager>("Pause");
        pause.TogglePause(true);
        Assert.True(PauseManager.IsPausedIn(second.World));
        Assert.False(PauseManager.IsPausedIn(first.World));
    }

    [Fact]
    public void Camera_switches_remember_the_previous_camera_and_returning_twice_comes_back()
    {
        var level = new Level();
        var b = Camera(level, "B");
        var c = Camera(level, "C");
        var m = level.Manager;

        m.SwitchToCamera(b);
        Assert.True(b.Enabled);
        Assert.Null(m.previousCamera);

        m.SwitchToCamera(c);
        Assert.True(c.Enabled);
        Assert.False(b.Enabled);
        Assert.Same(b, m.previousCamera);

        // Returning swaps the pair: current C with previous B becomes B with C, and the second
        // return makes it C with B again.
        m.ReturnToPreviousCamera();
        Assert.True(b.Enabled);
        Assert.False(c.Enabled);
        Assert.Same(b, m.currentCamera);

        m.ReturnToPreviousCamera();
        Assert.True(c.Enabled);
        Assert.False(b.Enabled);
        Assert.Same(c, m.currentCamera);
        Assert.Same(b, m.previousCamera);
    }

    [Fact]
    public void Switching_to_the_current_camera_makes_it_its_own_previous_and_leaves_it_on()
    {
        var level = new Level();
        var b = Camera(level, "B");
        level.Manager.SwitchToCamera(b);
        // The outgoing and the incoming camera are the same here, so the test passes only if
        // switching on has the last word; the other order would leave no view.
        level.Manager.SwitchToCamera(b);
        Assert.True(b.Enabled);
        Assert.Same(b, level.Manager.previousCamera);
    }

    [Fact]
    public void A_view_goes_off_and_on_with_the_overlay_camera_riding_on_it_so_the_gun_never_draws_over_a_grab_or_a_kill()
    {
        var level = new Level();
        var player = Camera(level, "Player eye");
        // The overlay is tied to its view by being a child of the eye's object; the test never
        // hands it to the manager.
        var gun = player.SceneObject.CreateChild("Gun camera").AddComponent<Camera>();
        var grab = Camera(level, "Grab");
        var kill = Camera(level, "Kill");
        var m = level.Manager;

        m.SwitchToCamera(player);
        Assert.True(gun.Enabled);

        m.SwitchToCamera(grab);
        Assert.False(player.Enabled);
        Assert.False(gun.Enabled);
        m.SwitchToCamera(kill);
        Assert.False(gun.Enabled);

        // The view handed back at the respawn brings its overlay back with it; so does a return.
        m.SwitchToCamera(player);
        Assert.True(gun.Enabled);
        Assert.False(kill.Enabled);
        m.SwitchToCamera(grab);
        m.ReturnToPreviousCamera();
        Assert.True(player.Enabled);
        Assert.True(gun.Enabled);
        Assert.False(grab.Enabled);
    }

    [Fact]
    public void A_reset_ten_seconds_after_the_turn_to_red_starts_from_about_43_percent_and_takes_7_7_seconds()
    {
        var level = new Level(frameTime: 0.01f);
        var (first, second) = TwoLights(level, new Color4(0.2f, 0.4f, 1f, 1f), new Color4(1f, 1f, 0f, 1f));
        var render = level.World.GetSystem<RenderSystem>().SettingsFor(level.Manager.SceneObject.Scene);
        render.FogColor = new Color4(0f, 0f, 0.2f, 1f);
        // The frame lets the manager capture the colours just set as the ones to go back to, so it
        // has to run before the turn to red.
        level.Step();

        level.Manager.TurnLightsRed();
        level.StepSeconds(10);
        // Share of the way covered, (now - start) / (end - start). After 10 s, with about 4 s of
        // waiting and 14 s of fading, it is 6 / 14 = 0.43, so red stands near 0.2 + 0.43 * 0.6 =
        // 0.46.
        var fraction = (first.Color.R - 0.2f) / (Red.R - 0.2f);
        Assert.InRange(fraction, 0.42f, 0.44f);
        Assert.InRange((first.Color.G - 0.4f) / (0f - 0.4f), 0.42f, 0.44f);
        Assert.InRange((render.FogColor.R - 0f) / Red.R, 0.42f, 0.44f);

        level.Manager.ResetLights();
        var reached = first.Color;
        // Two frames into the reset the colour has hardly moved, which shows that the way back
        // starts from the colour reached and not from full red.
        level.StepSeconds(0.02);
        Assert.Equal(reached.R, first.Color.R, 2);

        level.StepSeconds(7.6);
        // 7.62 s of the reset have passed here and 7.82 s after the next step, which brackets the
        // 7.7 s.
        Assert.NotEqual(new Color4(0.2f, 0.4f, 1f, 1f), first.Color);
        level.StepSeconds(0.2);
        Assert.Equal(new Color4(0.2f, 0.4f, 1f, 1f), first.Color);
        // The second light began yellow but ends in the first light's colour, since that one
        // serves for both.
        Assert.Equal(new Color4(0.2f, 0.4f, 1f, 1f), second.Color);
        Assert.Equal(new Color4(0f, 0f, 0.2f, 1f), render.FogColor);
    }

    [Fact]
    public void Turning_red_twice_restarts_the_wait_and_the_lights_end_fully_red_18_seconds_after()
    {
        var level = new Level(frameTime: 0.01f);
        var (first, _) = TwoLights(level, Color4.White, Color4.White);
        level.Step();

        level.Manager.TurnLightsRed();
        level.StepSeconds(2);
        level.Manager.TurnLightsRed();
        level.StepSeconds(3.9);
        // 5.9 s after the first call the light is still white, so the first wait of about 4 s was
        // dropped; the fade begins between 3.9 s and 4.2 s after the second call.
        Assert.Equal(Color4.White, first.Color);
        level.StepSeconds(0.3);
        Assert.NotEqual(Color4.White, first.Color);
        level.StepSeconds(14);
        Assert.Equal(Red, first.Color);
    }

    [Fact]
    public void An_instant_reset_brings_every_light_to_the_first_light_captured_colour()
    {
        var level = new Level();
        var a = new Color4(0.1f, 0.2f, 0.3f, 1f);
        var (first, second) = TwoLights(level, a, new Color4(0.9f, 0.9f, 0.9f, 1f));
        level.Step();
        first.Color = Color4.Black;
        level.Manager.InstantResetLights();
        Assert.Equal(a, first.Color);
        Assert.Equal(a, second.Color);
    }

    [Fact]
    public void An_instant_reset_also_stops_a_turn_to_red_that_is_still_running()
    {
        var level = new Level(frameTime: 0.05f);
        var (first, _) = TwoLights(level, Color4.White, Color4.White);
        level.Step();
        level.Manager.TurnLightsRed();
        level.StepSeconds(8);
        Assert.NotEqual(Color4.White, first.Color);
        level.Manager.InstantResetLights();
        // 8 + 12 = 20 s is more than the 18 s of a full turn, so a fade left running would have
        // ended in red by now.
        level.StepSeconds(12);
        Assert.Equal(Color4.White, first.Color);
    }

    [Fact]
    public void A_stinger_replaces_the_hiding_music_and_starts_on_the_audio_clock_looping()
    {
        var level = new Level();
        var source = level.W.Create<AudioSource>("Stinger");
        level.Manager.stingerAudio = source;
        level.Manager.hidingMusicLoop = Level.Tone("Hiding");
        var a = Level.Tone("A", 0.3f);
        level.Step();

        level.Manager.PlayMusicHidingLoop();
        level.Step();
        Assert.Equal(VoiceState.Scheduled, source.State);

        level.Manager.PlayStinger(a, true);
        level.Step();
        Assert.Same(a, source.Clip);
        Assert.True(source.Loop);
        Assert.Equal(VoiceState.Scheduled, source.State);

        // 0.05 s is 2400 frames of audio: five periods of silence, then the stinger.
        for (var i = 0; i < 5; i++)
        {
            // Each call mixes one period of 480 frames (2400 / 5) and so moves the audio clock on;
            // the sixth call, below, is the first to hear the tone.
            Assert.Equal(0f, level.MixPeak());
        }

        Assert.Equal(0.3f, level.MixPeak(), 3);
    }

    [Fact]
    public void A_one_shot_over_a_looping_stinger_is_heard_with_it()
    {
        var level = new Level();
        var source = level.W.Create<AudioSource>("Stinger");
        level.Manager.stingerAudio = source;
        var loop = Level.Tone("Loop", 0.2f);
        level.Step();
        level.Manager.PlayStinger(loop, true);
        level.Step();
        for (var i = 0; i < 6; i++)
        {
            // Called for its effect on the audio clock: the five silent periods and one audible
            // one pass, so the loop is sounding before the one-shot comes.
            level.MixPeak();
        }

        level.Manager.PlayStingerOneShot(Level.Tone("B", 0.3f));
        level.Step();
        // The peaks add up, 0.2 for the loop and 0.3 for the one-shot, and the source keeps its
        // looping clip.
        Assert.Equal(0.5f, level.MixPeak(), 3);
        Assert.Same(loop, source.Clip);
    }

    /// <summary>
    /// Decibels are 20 * log10(volume): 0.5 gives -6.02 and 0.0001 gives -80. Zero has no logarithm
    /// and is held at the same -80.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(1f, 0f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(0f, -80f)]
    public void The_volume_slider_sets_the_mixer_in_decibels_and_stores_the_plain_value(float volume, float decibels)
    {
        var level = new Level();
        var folder = Directory.CreateTempSubdirectory("feeding-hour-volume");
        try
        {
            var settings = new StoredSettings(Path.Combine(folder.FullName, "settings.json"), level.World.Log);
            level.World.SetService(settings);
            settings.SetFloat("MasterVolume", 0.75f);
            var slider = level.W.Create<UiSlider>("Volume");
            level.Manager.volumeSlider = slider;
            level.Step();

            // The slider opens at the volume chosen last.
            Assert.Equal(0.75f, slider.Value);

            // Setting the value is enough: the manager follows the slider, so mixer and store are
            // reached without a further call.
            slider.Value = volume;
            Assert.True(level.World.GetSystem<AudioSystem>().Mixer.GetFloat(GameManager.volumeParam, out var db));
            Assert.Equal(decibels, db, 3);
            Assert.Equal(volume, settings.GetFloat("MasterVolume", -1f));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static Camera Camera(Level level, string name)
    {
        var camera = level.W.Create<Camera>(name);
        camera.Enabled = false;
        return camera;
    }

    /// <summary>
    /// Order matters: a reset uses the colour of the first light in the array. Call this before the
    /// frame in which the colours are captured.
    /// </summary>
    private static (Light First, Light Second) TwoLights(Level level, Color4 a, Color4 b)
    {
        var first = level.W.Create<Light>("Sun");
        var second = level.W.Create<Light>("Moon");
        first.Type = LightType.Directional;
        second.Type = LightType.Directional;
        first.Color = a;
        second.Color = b;
        level.Manager.directionalLights = [first, second];
        return (first, second);
    }
}
