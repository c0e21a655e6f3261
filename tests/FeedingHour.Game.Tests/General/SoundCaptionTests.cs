/*
 * Checks sound captions from the direction arithmetic to the text on screen, and that showing them
 * allocates nothing. The Rig sets up a listener at the origin, a display with two lines, a door
 * whose caption belongs to one clip, and a stinger whose caption names no clip. Tests play a
 * source, step a frame so that the sound is noticed, then read Showing for a line, where null
 * means the line is empty.
 */
using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.UI;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Game.Tests.General;

public class SoundCaptionTests
{
    /// <summary>
    /// The first two numbers are the sound's x and z from a listener who faces +Z at yaw 0. So (5,
    /// 1) lies about 79 degrees to the right, and (1, -5) about 169 degrees round, which counts as
    /// behind. At yaw 90 the listener faces +X, which puts (0, 5) on the left.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 0f, SoundDirection.Ahead)]
    [InlineData(5f, 1f, 0f, 0f, SoundDirection.Right)]
    [InlineData(-5f, -1f, 0f, 0f, SoundDirection.Left)]
    [InlineData(1f, -5f, 0f, 0f, SoundDirection.Behind)]
    [InlineData(5f, 0f, 90f, 0f, SoundDirection.Ahead)] // facing +X
    [InlineData(0f, 5f, 90f, 0f, SoundDirection.Left)]
    [InlineData(0f, 5f, 0f, 80f, SoundDirection.Ahead)] // looking down does not turn ahead into behind
    public void The_direction_is_seen_from_the_listener(float x, float z, float yaw, float pitch, SoundDirection expected)
    {
        // Pitch goes in as the rotation about X. At 80 degrees only about 0.17 of the forward
        // vector is left along the ground, and that remainder must still decide the direction.
        var rotation = GameMath.Euler(new Vector3(pitch, yaw, 0f));
        Assert.Equal(expected, SoundCaption.DirectionFrom(Vector3.Zero, rotation, new Vector3(x, 0f, z)));
    }

    private sealed class Rig
    {
        public Rig(bool captionsOn)
        {
            Level = new Level();
            GameSettings.For(Level.World).SetSoundCaptions(captionsOn);
            Level.World.CreateObject("Ears").AddComponent<AudioListener>();
            var canvas = Level.World.CreateObject("Captions");
            var lines = new UiText[2];
            for (var i = 0; i < lines.Length; i++)
            {
                lines[i] = canvas.CreateChild($"Line {i}").AddComponent<UiText>();
            }

            Display = canvas.AddComponent(new SoundCaptions { lines = lines });
            var door = Level.World.CreateObject("Door");
            // About 76 degrees to the left of a listener at the origin facing +Z, which is why the
            // expected captions end in "left".
            door.Transform.Position = new Vector3(-4f, 0f, 1f);
            Source = door.AddComponent<AudioSource>();
            // Fully spatial, so the door's caption gets a direction. The stinger's source is left
            // as created and its caption gets none.
            Source.SpatialBlend = 1f;
            Opens = Level.Tone("Door opens");
            Beep = Level.Tone("Beep");
            // Tied to one clip: other sounds from the same source stay without a caption.
            door.AddComponent(new SoundCaption { caption = "Door swings open", clip = Opens });
            var music = Level.World.CreateObject("Stinger").AddComponent<AudioSource>();
            Stinger = music;
            music.SceneObject.AddComponent(new SoundCaption { caption = "Sudden music" });
            Level.Step();
        }

        public Level Level { get; }

        public SoundCaptions Display { get; }

        public AudioSource Source { get; }

        public AudioSource Stinger { get; }

        public AudioClip Opens { get; }

        public AudioClip Beep { get; }
    }

    [Fact]
    public void A_captioned_sound_shows_its_line_with_its_direction_for_a_few_seconds()
    {
        var rig = new Rig(captionsOn: true);
        rig.Source.PlayOneShot(rig.Beep);
        rig.Level.Step();
        Assert.Null(rig.Display.Showing(0)); // another clip of the same source has no caption here

        rig.Source.PlayOneShot(rig.Opens);
        rig.Level.Step();
        Assert.Equal("[Door swings open, left]", rig.Display.Showing(0));

        rig.Stinger.Clip = rig.Beep;
        rig.Stinger.Play();
        rig.Level.Step();
        Assert.Equal("[Sudden music]", rig.Display.Showing(1)); // not placed in the world: no direction

        rig.Level.StepSeconds(3.1);
        Assert.Null(rig.Display.Showing(0));
        Assert.Null(rig.Display.Showing(1));
    }

    [Fact]
    public void With_captions_off_nothing_shows_and_switching_them_off_clears_the_screen()
    {
        var off = new Rig(captionsOn: false);
        off.Source.PlayOneShot(off.Opens);
        off.Level.Step();
        Assert.Null(off.Display.Showing(0));

        var on = new Rig(captionsOn: true);
        on.Source.PlayOneShot(on.Opens);
        on.Level.Step();
        Assert.NotNull(on.Display.Showing(0));
        GameSettings.For(on.Level.World).SetSoundCaptions(false);
        // The caption was still within its display time, so the line is empty because of the
        // setting, after a single frame.
        on.Level.Step();
        Assert.Null(on.Display.Showing(0));
    }

    [Fact]
    public void Watching_and_showing_captions_allocates_nothing_per_frame()
    {
        var rig = new Rig(captionsOn: true);
        rig.Source.PlayOneShot(rig.Opens);
        // Warm-up: allocations made on first use happen before anything is measured.
        rig.Level.Step(5);
        // The lowest of five rounds counts. A one-off allocation spoils only its own round, while
        // one made on each play or frame would appear in all five and keep the minimum above 0.
        var fewest = long.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            rig.Source.PlayOneShot(rig.Opens);
            rig.Level.Step(30);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
        // The caption is still on screen, so the measured frames did the work of showing it.
        Assert.Equal("[Door swings open, left]", rig.Display.Showing(0));
    }
}
