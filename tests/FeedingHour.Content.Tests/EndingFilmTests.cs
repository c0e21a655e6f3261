using FeedingHour.Content.Scenes.Disclaimer;
using FeedingHour.Content.Scenes.EndingCutscene;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Content.Tests;

public sealed class EndingFilmTests
{
    /// <summary>The ending film on its own, with the tape that carries the static, in a world stepping at <paramref name="fps"/>.</summary>
    private static (TestWorld W, ActualEndingCutscene Film) Play(int fps)
    {
        var w = new TestWorld(1f / fps);
        FeedingHourContent.Register(w.World);
        // A bare stand-in keeps the test on the film's own hand-over, not the menu's build.
        w.World.Scenes.Register(ActualEndingCutscene.MenuSceneName, (scene, _) => scene.CreateRoot("Stand-in menu"));

        TapeDeck.Build(w.World, w.World.Scenes.PersistentScene);
        w.World.Scenes.LoadScene(EndingCutsceneScene.SceneName);
        return (w, w.World.FindFirst<ActualEndingCutscene>()!);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void TheEggCracksTheDoorsOpenThePictureGoesBlackAndTheTapeReachesTheMenu(int fps)
    {
        var (w, film) = Play(fps);
        var egg = film.eggToCrack!;
        var whole = egg.SharedMaterial;
        var left = w.World.Scenes.GetSceneByName(EndingCutsceneScene.SceneName)!.Roots.First(r => r.Name == "Evidence room").Transform.FindDeep("Left door hinge")!;
        var black = w.World.Scenes.GetSceneByName(EndingCutsceneScene.SceneName)!.Roots.First(r => r.Name == "Black");

        // The static from the level is lifted as the film starts.
        PersistentObject.Find(w.World)!.SetVHSEffectActive(true);
        w.StepSeconds(0.2);
        Assert.False(ScreenEffects.For(w.World).StaticOn);
        Assert.True(film.director!.IsPlaying);

        // The knocks come before the crack: heard, and the egg still whole.
        w.StepSeconds(7.3);
        Assert.Same(whole, egg.SharedMaterial);
        Assert.Contains(film.SceneObject.GetComponents<AudioSource>(), s => s.IsPlaying && s.Clip?.Name == "egg-knocks");

        w.StepSeconds(EndingAssets.CrackAt - 7.5 + 0.1);
        Assert.Same(film.crackedEgg, egg.SharedMaterial);
        Assert.True(film.crackAudioSource!.IsPlaying);
        Assert.Equal(0f, GameMath.ToEuler(left.LocalRotation).Y, 1);
        Assert.False(film.doorsAudioSource!.IsPlaying);

        w.StepSeconds(EndingAssets.OpenDoorsAt - EndingAssets.CrackAt);
        Assert.True(film.doorsAudioSource.IsPlaying);
        w.StepSeconds(2.0);
        Assert.InRange(GameMath.WrapAngle180(GameMath.ToEuler(left.LocalRotation).Y), EndingAssets.DoorSwing * 0.9f, EndingAssets.DoorSwing * 1.01f);
        Assert.False(black.ActiveSelf);

        w.StepSeconds(EndingAssets.BlackAt - EndingAssets.OpenDoorsAt - 2.0 + 0.1);
        Assert.True(black.ActiveSelf);

        // The last cue: static on, and half a second later the menu replaces the film.
        w.StepSeconds(EndingAssets.LoadMenuAt - EndingAssets.BlackAt);
        Assert.True(ScreenEffects.For(w.World).StaticOn);
        Assert.NotNull(w.World.Scenes.GetSceneByName(EndingCutsceneScene.SceneName));
        w.StepSeconds(0.55);
        Assert.Equal(ActualEndingCutscene.MenuSceneName, w.World.Scenes.ActiveScene.Name);
        Assert.Null(w.World.Scenes.GetSceneByName(EndingCutsceneScene.SceneName));
        Assert.DoesNotContain(w.Capture.Lines, l => l.Level >= LogLevel.Warning);
    }
}

/// <summary>Both films' sound: each track through its own source at its level in the mix, and the room never drops out.</summary>
public sealed class FilmSoundTests
{
    [Theory]
    [InlineData("OpeningCutscene", "Room", new[] { 3.0, 12.0, 25.0, 38.0 })]
    [InlineData("EndingCutscene", "Room", new[] { 3.0, 9.0, 14.0 })]
    public void EveryTrackPlaysAtItsLevelAndTheRoomToneLastsTheFilm(string scene, string room, double[] checks)
    {
        var w = new TestWorld();
        w.World.GetSystem<FeedingHour.Engine.Input.InputSystem>().Backend = new FeedingHour.Engine.Input.ScriptedInputBackend();
        FeedingHourContent.Register(w.World);
        w.World.Scenes.LoadScene(scene);
        var player = w.World.FindFirst<TimelineAudioPlayer>()!;
        var levels = scene == EndingCutsceneScene.SceneName ? EndingAssets.TrackVolumes : Scenes.OpeningCutscene.OpeningAssets.TrackVolumes;
        Assert.Equal(levels.Count, player.audioTracks.Count);
        Assert.All(player.audioTracks, t => Assert.Equal(levels[t.name], t.source!.Volume));
        Assert.Equal(player.audioTracks.Count, player.audioTracks.Select(t => t.source).Distinct().Count());

        var elapsed = 0.0;
        foreach (var at in checks)
        {
            w.StepSeconds(at - elapsed);
            elapsed = at;
            Assert.True(player.audioTracks.Single(t => t.name == room).source!.IsPlaying, $"{scene}: the room is silent at {at} s");
        }
    }
}
