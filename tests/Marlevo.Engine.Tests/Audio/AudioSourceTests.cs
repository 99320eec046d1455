/*
 * Checks audio bookkeeping with no sound device: how clip data is laid out, which playback reports
 * a source accepts, and which runtime holds the pause flag. Sources and the static pause flag
 * belong to the runtime that is current, so each test creates its Runtime first.
 */
using Marlevo.Engine;
using Marlevo.Engine.Audio;

namespace Marlevo.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void Clip_set_data_fills_from_the_given_frame_and_drops_what_does_not_fit()
    {
        var clip = AudioClip.Create("c", 4, 2, 22050);
        Assert.Equal(4, clip.SampleFrames);
        // The offset counts frames, not samples: frame 2 of a two-channel clip starts at index 4,
        // so four of the six values fit into the eight slots.
        clip.SetData([1f, 2f, 3f, 4f, 5f, 6f], 2);
        Assert.Equal([0f, 0f, 0f, 0f, 1f, 2f, 3f, 4f], clip.Samples);
        Assert.Equal(4f / 22050f, clip.Length);
    }

    [Fact]
    public void Source_takes_reports_only_about_its_current_play()
    {
        var rt = new Runtime();
        var source = new SceneObject("s").AddComponent<AudioSource>();
        Assert.Contains(source, rt.Audio.Sources);
        source.Play();
        Assert.False(source.isPlaying); // nothing to play without a clip

        source.clip = AudioClip.Create("c", 100, 1, 22050);
        source.Play();
        // Kept so that a report can later be sent about a play that has been replaced.
        int first = source.PlayVersion;
        source.ReportPlayback(first, 40, finished: false);
        Assert.Equal(40, source.PositionFrames);

        source.Play(); // restarted: a late report about the first play must not move it
        source.ReportPlayback(first, 60, finished: true);
        Assert.True(source.isPlaying);
        Assert.Equal(0, source.PositionFrames);

        source.ReportPlayback(source.PlayVersion, 0, finished: true);
        Assert.False(source.isPlaying);

        SceneObject.Destroy(source.SceneObject);
        // Destroy only marks the object; the source leaves the list once a frame has ended.
        rt.Frame(0.02f);
        Assert.DoesNotContain(source, rt.Audio.Sources);
    }

    [Fact]
    public void Global_pause_belongs_to_the_runtime()
    {
        var a = new Runtime();
        AudioListener.pause = true;
        var b = new Runtime();
        Assert.False(AudioListener.pause);
        Assert.True(a.Audio.Paused);
        Assert.False(b.Audio.Paused);
    }
}
