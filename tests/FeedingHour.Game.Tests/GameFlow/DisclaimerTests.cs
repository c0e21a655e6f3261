/*
 * Checks the timed walk from the disclaimer to the menu, and the stored master volume that is
 * applied on the way. Build registers both scenes, loads the disclaimer and runs one frame, so a
 * test starts with the scene already under way. The timing test then steps the world with
 * Tape.FirstTime, and since its searches move one clock forward they have to come in the order of
 * the events.
 */
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Storage;
using FeedingHour.Engine.Testing;
using FeedingHour.Engine.UI;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Game.Tests.GameFlow;

public sealed class DisclaimerTests : IDisposable
{
    private readonly SettingsFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [MemberData(nameof(Tape.FrameTimes), MemberType = typeof(Tape))]
    public void Text_after_one_and_a_half_seconds_static_at_one_point_eight_menu_at_one_point_nine(float frameTime)
    {
        var (w, disclaimer) = Build(frameTime);
        var start = w.Time.Time;
        Assert.False(disclaimer.text!.SceneObject.ActiveSelf);
        Assert.True(disclaimer.continueAudio!.IsPlaying);
        Assert.False(Tape.StaticOn(w.World));

        var textAt = Tape.FirstTime(w, () => disclaimer.text.SceneObject.ActiveSelf, 3);
        Tape.AssertAt(start + 1.5, textAt, frameTime, "the text");
        // This search goes on from the frame where the text appeared, about 0.3 s before the
        // static, while the expected time is still counted from start.
        var staticAt = Tape.FirstTime(w, () => Tape.StaticOn(w.World), 3);
        Tape.AssertAt(start + 1.8, staticAt, frameTime, "the static");
        Assert.Equal("Disclaimer", w.World.Scenes.ActiveScene.Name);
        var menuAt = Tape.FirstTime(w, () => w.World.Scenes.ActiveScene.Name == SceneNames.Menu, 3);
        // Counted from the frame where the static was seen, so the rounding of the earlier waits
        // to whole frames does not add to the error.
        Tape.AssertAt(staticAt!.Value + 0.1, menuAt, frameTime, "the menu (0.1 s after the static)");

        // The static is still on when the menu comes: the menu lifts it.
        Assert.True(Tape.StaticOn(w.World));
        Assert.False(disclaimer.Exists);
    }

    [Theory]
    [InlineData(0.2f, 0.2f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(5f, 1f)]
    [InlineData(-3f, 0f)]
    public void The_volume_chosen_in_an_earlier_run_is_applied_and_kept_and_a_value_out_of_range_is_brought_in(float stored, float applied)
    {
        var settings = folder.Open();
        settings.SetFloat(MasterVolume.Parameter, stored);
        var (w, _) = Build(1f / 60f, settings);
        w.World.GetSystem<AudioSystem>().Mixer.GetFloat(MasterVolume.Parameter, out var db);
        Assert.Equal(AudioMixer.LinearToDecibels(applied), db, 3);
        // The fallback of -1 lies outside 0 to 1, so a missing value cannot pass; a stored 5 must
        // read back as 1.
        Assert.Equal(applied, settings.GetFloat(MasterVolume.Parameter, -1f));
    }

    private static (TestWorld W, Disclaimer Disclaimer) Build(float frameTime, StoredSettings? settings = null)
    {
        var w = new TestWorld(frameTime);
        w.World.GetSystem<AudioSystem>().SetOutput(null);
        if (settings != null)
        {
            // The settings go in before the scene loads, because the test makes no later call that
            // would apply the volume.
            w.World.SetService(settings);
        }

        Disclaimer? disclaimer = null;
        w.World.Scenes.Register("Disclaimer", (scene, _) =>
        {
            Tape.Deck(w.World, scene);
            var text = w.World.CreateObject("Text", scene).AddComponent<UiText>();
            var click = w.World.CreateObject("Click", scene).AddComponent<AudioSource>();
            click.Clip = Level.Tone("click", seconds: 0.3f);
            disclaimer = w.World.CreateObject("Disclaimer", scene).AddComponent(new Disclaimer { text = text, continueAudio = click });
        });
        Tape.RegisterWithDeck(w.World, SceneNames.Menu);
        w.World.Scenes.LoadScene("Disclaimer");
        w.Step();
        return (w, disclaimer!);
    }
}
