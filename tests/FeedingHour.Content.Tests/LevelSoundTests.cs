using FeedingHour.Content.Scenes.Level;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Audio.Synthesis;

namespace FeedingHour.Content.Tests;

public sealed class LevelSoundTests
{
    [Fact]
    public void EveryClipIsAudibleFiniteAndNeverClips()
    {
        foreach (var clip in LevelAssets.Shared.Sounds.All.Concat(StoryPieceAssets.Shared.All))
        {
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s), clip.Name));
            var peak = Signal.Peak(clip.Samples);
            Assert.True(peak is > 0.05f and <= 1f, $"{clip.Name}: peak {peak}");
            Assert.Equal(AudioMixer.SampleRate, clip.SampleRate);
        }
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
