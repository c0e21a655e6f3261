/*
 * Times building a footstep, a stinger and a roar through SoundRecipes, with no setup; each
 * benchmark returns its clip, so BenchmarkDotNet consumes the result and the work cannot be
 * optimised away.
 */
using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Audio.Synthesis;

namespace FeedingHour.Benchmarks.Audio;

/// <summary>What the procedural sounds cost at load time.</summary>
[MemoryDiagnoser]
public class SynthesisBenchmarks
{
    [Benchmark(Description = "Footstep (vent metal, 0.7 s)")]
    public AudioClip VentFootstep() => SoundRecipes.Footstep(FootstepSurface.VentMetal, 0);

    [Benchmark(Description = "Stinger hit (2.5 s)")]
    public AudioClip Stinger() => SoundRecipes.StingerHit();

    [Benchmark(Description = "Low roar (2.8 s)")]
    public AudioClip Roar() => SoundRecipes.LowRoar();
}
