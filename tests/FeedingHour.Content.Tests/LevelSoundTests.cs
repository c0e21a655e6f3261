using FeedingHour.Content.Scenes.Level;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Audio.Synthesis;

namespace FeedingHour.Content.Tests;

public sealed class LevelSoundTests
{
    [Fact]
    public void EveryClipIsAudibleFiniteAndNeverClips()
    {
        foreach (var clip in LevelAssets.Shared.Sounds.All)
        {
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s), clip.Name));
            var peak = Signal.Peak(clip.Samples);
            Assert.True(peak is > 0.05f and <= 1f, $"{clip.Name}: peak {peak}");
            Assert.Equal(AudioMixer.SampleRate, clip.SampleRate);
        }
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
                Assert.False(set[i].Samples.AsSpan().SequenceEqual(set[0].Samples), set[i].Name);
            }
        }
    }
}
