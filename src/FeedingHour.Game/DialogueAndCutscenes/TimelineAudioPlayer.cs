using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Timelines;

namespace FeedingHour.Game.DialogueAndCutscenes;

/// <summary>Whether a timeline audio track is sounding this frame.</summary>
public enum PlayState
{
    Idle = 0,
    Playing = 1,
}

/// <summary>
/// Plays a film's audio tracks through audio sources of its own, one per track, in step with the
/// director on the same object: a clip starts at the right offset when the playhead enters it or
/// when playback starts or resumes, re-seeks after a forward jump of over half a second, and falls
/// silent between clips and whenever the director's time stands still (a pause included).
/// </summary>
public sealed class TimelineAudioPlayer : Component
{
    /// <summary>A forward jump longer than this re-seeks the clip that is playing.</summary>
    public const double SeekJump = 0.5;

    public double currentTime;
    public TimelineDirector? directior;
    public List<MyAudioTrack> audioTracks = [];
    public bool paused;
    public bool starting;
    public bool previousPaused;
    public double previousTime;

    /// <summary>Rebuilds the table of audio tracks and their clips from the director's timeline.</summary>
    public void ReadFromDirector()
    {
        audioTracks = [];
        var timeline = directior?.Timeline;
        if (timeline == null)
        {
            return;
        }

        foreach (var output in timeline.Outputs)
        {
            if (output is AudioTrack track)
            {
                audioTracks.Add(new MyAudioTrack(track, this));
            }
        }
    }

    protected override void OnEnable() => Init();

    protected override void OnFirstUpdate()
    {
        // The table is built when the scene is set up; a player added at run time builds its own.
        if (audioTracks.Count == 0)
        {
            ReadFromDirector();
        }
    }

    protected override void OnUpdate()
    {
        if (directior == null)
        {
            return;
        }

        previousTime = currentTime;
        currentTime = directior.CurrentTime;
        previousPaused = paused;
        paused = previousTime - currentTime == 0;
        starting = !paused && previousPaused;
        for (var i = 0; i < audioTracks.Count; i++)
        {
            audioTracks[i].UpdateTrack();
        }
    }

    private void Init() => directior = GetComponent<TimelineDirector>();
}

/// <summary>One audio track of the film: its clips and the source it plays through.</summary>
public sealed class MyAudioTrack
{
    public string name = string.Empty;
    public AudioSource? source;
    public TimelineAudioPlayer? player;
    public List<MyAudioClip> clips = [];
    public int lastPlaying = -1;
    public int playingClip = -1;
    public PlayState playState = PlayState.Idle;

    public MyAudioTrack()
    {
    }

    public MyAudioTrack(AudioTrack track, TimelineAudioPlayer owner)
    {
        name = track.Name;
        player = owner;
        foreach (var clip in track.Clips)
        {
            clips.Add(new MyAudioClip(clip));
        }
    }

    public void UpdateTrack()
    {
        if (player == null)
        {
            return;
        }

        source ??= player.SceneObject.AddComponent<AudioSource>();
        playState = PlayState.Idle;
        var now = player.currentTime;
        for (var i = 0; i < clips.Count; i++)
        {
            if (clips[i].start < now && now < clips[i].end)
            {
                lastPlaying = playingClip;
                playingClip = i;
                playState = PlayState.Playing;
            }
        }

        if (player.paused)
        {
            playState = PlayState.Idle;
        }

        if (playState == PlayState.Playing)
        {
            var clip = clips[playingClip];
            if (lastPlaying != playingClip || player.starting)
            {
                source.Clip = clip.clip;
                source.PlayPosition = (float)(now - clip.start);
                source.Play();
            }
            else if (now - player.previousTime > TimelineAudioPlayer.SeekJump)
            {
                source.PlayPosition = (float)(now - clip.start);
                source.Play();
            }

            return;
        }

        if (source.IsPlaying)
        {
            source.Clip = null;
            source.Pause();
        }
    }
}

/// <summary>One clip of a film's audio track: where it lies on the timeline and what it plays.</summary>
public sealed class MyAudioClip
{
    public double start;
    public double end;
    public AudioClip? clip;

    public MyAudioClip()
    {
    }

    public MyAudioClip(AudioTrackClip timelineClip)
    {
        start = timelineClip.Start;
        end = timelineClip.End;
        clip = timelineClip.Clip;
    }
}
