/*
 * Checks the level's shared sound clips as raw samples, then runs loaded levels to see that sound
 * responds to place and to settings. The sample checks read LevelAssets.Shared and need no world.
 * The room tone and caption checks build a LoadedLevel and step it before asserting, because
 * playback, volume and captions are read as the running world leaves them.
 */
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Audio.Synthesis;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;
using FeedingHour.Game.Interaction;

namespace FeedingHour.Content.Tests;

public sealed class LevelSoundTests
{
    [Fact]
    public void EveryClipIsAudibleFiniteAndNeverClips()
    {
        foreach (var clip in LevelAssets.Shared.Sounds.All.Concat(StoryPieceAssets.Shared.All))
        {
            // Finiteness is checked sample by sample before the peak, so a NaN or infinity is
            // reported as such under the clip's name.
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s), clip.Name));
            var peak = Signal.Peak(clip.Samples);
            Assert.True(peak is > 0.05f and <= 1f, $"{clip.Name}: peak {peak}");
            Assert.Equal(AudioMixer.SampleRate, clip.SampleRate);
        }
    }

    /// <summary>
    /// A clip whose samples do not average out to zero adds a constant offset to the whole mix for as
    /// long as it plays, which wastes headroom and thumps when the clip starts and stops.
    /// </summary>
    [Fact]
    public void EveryClipAveragesToSilence()
    {
        // Offending clips are gathered first, so a single failure lists them all with their
        // offsets.
        var offsets = new List<string>();
        foreach (var clip in LevelAssets.Shared.Sounds.All)
        {
            var mean = Mean(clip.Samples);
            if (MathF.Abs(mean) > 2e-4f)
            {
                offsets.Add($"{clip.Name}: {mean:0.00000}");
            }
        }

        Assert.True(offsets.Count == 0, string.Join("; ", offsets));
    }

    /// <summary>
    /// The sum is kept in double so that small samples still count in a long clip. An empty clip
    /// gives 0 instead of dividing by zero.
    /// </summary>
    private static float Mean(ReadOnlySpan<float> samples)
    {
        var sum = 0.0;
        foreach (var s in samples)
        {
            sum += s;
        }

        return samples.Length == 0 ? 0f : (float)(sum / samples.Length);
    }

    [Fact]
    public void PlaceLoopsSitOnZero()
    {
        // They play for minutes: an offset would be a constant push on the speaker for as long.
        foreach (var clip in LevelAssets.Shared.Sounds.Ambiences)
        {
            var mean = 0.0;
            foreach (var v in clip.Samples)
            {
                mean += v;
            }

            // There is no guard for length here: an empty loop gives 0/0, which is NaN, and NaN
            // fails the comparison below.
            mean /= clip.Samples.Length;
            Assert.True(Math.Abs(mean) < 1e-3, $"{clip.Name}: offset {mean}");
        }
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("Atrium", true)]
    public void APlaceIsHeardOnlyNearIt(string? startArea, bool heard)
    {
        var level = new LoadedLevel(startArea: startArea);
        level.W.StepSeconds(1.5);
        var hum = level.Find("Atrium room tone").GetComponent<AudioSource>()!;
        Assert.Equal(heard, hum.IsPlaying);
        // The expected flag works both ways: without a start area the volume must be at most 0.3,
        // and from the Atrium it must be above that.
        Assert.Equal(heard, hum.Volume > 0.3f);
    }

    [Fact]
    public void FootstepSetsHoldDifferentSteps()
    {
        var sounds = LevelAssets.Shared.Sounds;
        foreach (var set in new[] { sounds.FloorSteps, sounds.CarpetSteps, sounds.VentSteps, sounds.EscalatorSteps })
        {
            Assert.InRange(set.Length, 3, 4);
            for (var i = 1; i < set.Length; i++)
            {
                // Contents are compared, not references, so a repeat of the first step fails even
                // when it sits in its own array.
                Assert.False(set[i].Samples.AsSpan().SequenceEqual(set[0].Samples), set[i].Name);
            }
        }
    }
}

public sealed class LevelCaptionTests
{
    [Fact]
    public void TheOfficeDoorAndTheStingerShowTheirCaptionsWhenCaptionsAreOn()
    {
        var level = new LoadedLevel();
        GameSettings.For(level.World).SetSoundCaptions(true);
        level.W.Step();
        var captions = SoundCaptions.For(level.World);
        Assert.NotNull(captions);

        var door = level.Components().OfType<I_Door>().Single();
        door.sfxSource!.PlayOneShot(door.openClip);
        level.W.Step();
        Assert.StartsWith("[Door swings open, ", captions.Showing(0));

        var manager = GameManager.For(level.World)!;
        manager.PlayStinger(LevelAssets.Shared.Sounds.Stinger, loop: false);
        level.W.Step();
        // The stinger is looked for at index 1 because the door's caption was found at index 0 one
        // step earlier.
        Assert.Equal("[Sudden music]", captions.Showing(1));
    }
}
