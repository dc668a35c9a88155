/*
 * Drives AudioSource on a headless host and judges it by the events and voices of the null audio
 * device. Tests make clips with Clip, start them on a Source, move time with Seconds or the host,
 * then read Of or Device. Nothing sounds and no real time passes: clips advance when the host
 * steps. Two tests swap in their own device through UseDevice, one to record released data and one
 * that throws, and from then on they leave Device alone.
 */
using System.Numerics;
using Velk.Engine.Audio;
using Velk.Engine.Core;

namespace Velk.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private AudioSystem Audio => _host.World.GetSystem<AudioSystem>();
    /// <summary>
    /// Assumes that the headless host runs the null device; the tests that call UseDevice do not
    /// read this afterwards.
    /// </summary>
    private NullAudioDevice Device => Audio.NullDevice!;

    public void Dispose() => _host.Dispose();

    /// <summary>A clip of <paramref name="seconds"/> at 8 kHz.</summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Decode(name, AudioFiles.Wav((int)(seconds * 8000)));

    private AudioSource Source(string name = "src")
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        return s;
    }

    /// <summary>
    /// Steps whole frames until s is covered, so 0.25 at the default dt takes three frames. The
    /// small margin absorbs float error in t, which could otherwise add an extra frame.
    /// </summary>
    private void Seconds(float s, float dt = 0.1f)
    {
        for (float t = 0; t < s - 1e-4f; t += dt) _host.Step(dt);
    }

    private IEnumerable<AudioEvent> Of(string clip) => Device.Events.Where(e => e.Clip == clip);

    [Fact]
    public void An_unlooped_clip_ends_at_its_length_on_unscaled_time()
    {
        // With the time scale at 0 scaled time stands still, so the clip can reach its end only on
        // unscaled time.
        _host.World.Clock.TimeScale = 0;
        var s = Source();
        s.Clip = Clip("a", 1f);
        s.Play();
        Assert.True(s.IsPlaying);
        Seconds(0.9f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.9f, s.Time, 3);
        Seconds(0.2f);
        Assert.False(s.IsPlaying);
        var end = Assert.Single(Of("a"), e => e.Kind == AudioEventKind.End);
        Assert.Equal(1.0, end.Time, 3);
        // Ten steps of 0.1 s cover the 1 s clip, so it ends in frame 10, although the test runs 11
        // steps.
        Assert.Equal(10, end.Frame);
        Assert.Equal(0, Audio.VoiceCount);
    }

    [Fact]
    public void A_looped_clip_wraps_and_switching_looping_off_lets_the_pass_finish()
    {
        var s = Source();
        s.Clip = Clip("loop", 1f);
        s.Loop = true;
        s.Play();
        Seconds(2.5f);
        Assert.True(s.IsPlaying);
        // 2.5 s into a 1 s loop is two full passes and 0.5 s of the third. With looping off, 0.4 s
        // more reaches 0.9 and the next 0.2 s passes the end.
        Assert.Equal(0.5f, s.Time, 3);
        s.Loop = false;
        Seconds(0.4f);
        Assert.True(s.IsPlaying);
        Seconds(0.2f);
        Assert.False(s.IsPlaying);
        // The clip wrapped twice, yet there is one Loop event: it reports the change of the
        // setting, not a wrap.
        Assert.Equal([AudioEventKind.Play, AudioEventKind.Loop, AudioEventKind.End], Of("loop").Select(e => e.Kind));
    }

    [Fact]
    public void Play_restarts_from_the_start_and_a_new_clip_stops_the_old_one()
    {
        var s = Source();
        var a = Clip("a", 1f);
        s.Clip = a;
        s.Play();
        Seconds(0.5f);
        s.Play();
        Assert.Equal(0f, s.Time);
        // Assigning the clip that is already set must not interrupt it; assigning another one
        // stops the voice without starting the new clip.
        s.Clip = a;
        Assert.True(s.IsPlaying);
        s.Clip = Clip("b", 1f);
        Assert.False(s.IsPlaying);
        Assert.Equal([AudioEventKind.Play, AudioEventKind.Stop, AudioEventKind.Play, AudioEventKind.Stop], Of("a").Select(e => e.Kind));
        Assert.Empty(Of("b"));
    }

    [Fact]
    public void Volume_is_clamped_and_applies_to_the_clip_playing()
    {
        var s = Source();
        s.Clip = Clip("v", 1f);
        s.Volume = 0.25f;
        s.Play();
        // Values above 1 clamp to 1 and NaN becomes 0. Each change reaches the running voice as a
        // Volume event, while the first volume travels with Play.
        s.Volume = 2f;
        s.Volume = float.NaN;
        Assert.Equal(0f, s.Volume);
        Assert.Equal([(AudioEventKind.Play, 0.25f), (AudioEventKind.Volume, 1f), (AudioEventKind.Volume, 0f)], Of("v").Select(e => (e.Kind, e.Volume)));
    }

    [Fact]
    public void One_shots_overlap_and_leave_the_clip_alone()
    {
        var s = Source();
        var music = Clip("music", 5f);
        s.Clip = music;
        s.Play();
        var hit = Clip("hit", 0.3f);
        s.PlayOnce(hit, 0.7f);
        _host.Step(0.1f);
        s.PlayOnce(hit, 2f);
        Assert.Same(music, s.Clip);
        Assert.Equal(["music", "hit", "hit"], Device.Playing());
        var plays = Of("hit").Where(e => e.Kind == AudioEventKind.Play).ToList();
        Assert.All(plays, p => Assert.Equal(VoiceKind.OneShot, p.VoiceKind));
        Assert.Equal([0.7f, 1f], plays.Select(p => p.Volume));
        // The second hit started 0.1 s after the first, so both have used up their 0.3 s once
        // these three frames are done.
        Seconds(0.3f);
        Assert.Equal(["music"], Device.Playing());
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_disabled_or_inactive_source_plays_nothing_and_disabling_stops_it()
    {
        var s = Source();
        s.Clip = Clip("d", 1f);
        s.Enabled = false;
        s.Play();
        s.PlayOnce(s.Clip, 1f);
        // Starting on a disabled source must not reach the device at all, so even a Play followed
        // by a Stop would fail here.
        Assert.Empty(Device.Events);
        s.Enabled = true;
        s.Play();
        s.PlayOnce(s.Clip, 1f);
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, Device.PlayingCount);
        s.GameObject.SetActive(true);
        s.Play();
        GameObject.Destroy(s.GameObject);
        // The check on the destroyed object comes after one step, which gives the destruction a
        // frame to take effect.
        _host.Step();
        Assert.Equal(0, Device.PlayingCount);
    }

    [Fact]
    public void A_clip_destroyed_with_its_bundle_plays_on_but_cannot_be_started_again()
    {
        var s = Source();
        var clip = Clip("gone", 1f);
        s.Clip = clip;
        s.Play();
        clip.DestroyAsset();
        Seconds(0.5f);
        Assert.True(s.IsPlaying);
        // Play stops the running voice first, and a destroyed clip cannot start a new one, so the
        // source falls silent.
        s.Play();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Play_at_point_records_the_point_and_removes_its_object_when_the_clip_ends()
    {
        var clip = Clip("boom", 0.5f);
        AudioSource.PlayAtPoint(clip, new Vector3(1, 2, 3), 0.4f);
        var play = Assert.Single(Device.Events);
        Assert.Equal((new Vector3(1, 2, 3), 0.4f, VoiceKind.OneShot), (play.Point!.Value, play.Volume, play.VoiceKind));
        Assert.NotNull(GameObject.Find("One shot audio"));
        Seconds(0.6f);
        // The clip ends within the 0.6 s; the extra frame leaves room for the removal of the
        // temporary object.
        _host.Step();
        Assert.Null(GameObject.Find("One shot audio"));
    }

    [Fact]
    public void Playing_music_adds_nothing_to_a_steady_frame()
    {
        var s = Source();
        s.Clip = Clip("steady", 3f);
        s.Loop = true;
        s.Play();
        // At 60 s this one-shot outlasts the 7.5 s of the test, so no voice ends while allocations
        // are counted.
        s.PlayOnce(Clip("long shot", 60f), 1f);
        _host.Run(70, 0.05f);                      // past one sweep of device data and one loop of the clip
        long before = GC.GetAllocatedBytesForCurrentThread();
        // These 80 frames run from 3.5 s to 7.5 s and include the loop's wrap at 6 s, so wrapping
        // must not allocate either. The counter covers this thread alone.
        _host.Run(80, 0.05f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(s.IsPlaying);
    }

    /// <summary>Counts what a device was asked to build and free.</summary>
    private sealed class CountingDevice : IAudioDevice
    {
        /// <summary>
        /// Playback is passed on to a null device, so voices still advance and end. Its clock can
        /// stay at zero because the test reads no events from it.
        /// </summary>
        private readonly NullAudioDevice _inner = new(() => (0, 0));
        /// <summary>
        /// A list, not a set, so releasing the same data twice would show up as a second entry.
        /// </summary>
        public readonly List<AudioClipData> Released = [];
        public string Name => "counting";
        public int Start(in VoiceStart start) => _inner.Start(start);
        public void Stop(int voice) => _inner.Stop(voice);
        public void SetVolume(int voice, float volume) => _inner.SetVolume(voice, volume);
        public void SetLoop(int voice, bool loop) => _inner.SetLoop(voice, loop);
        public bool IsPlaying(int voice) => _inner.IsPlaying(voice);
        public float Position(int voice) => _inner.Position(voice);
        public void Update(float dt) => _inner.Update(dt);
        public void Release(AudioClipData data) => Released.Add(data);
        public void Dispose() { }
    }

    [Fact]
    public void Device_data_lives_while_a_clip_holds_it_or_a_voice_plays_it()
    {
        var device = new CountingDevice();
        Audio.UseDevice(device);
        var s = Source();
        var original = Clip("held", 0.5f);
        var instance = original.Instantiate();
        s.PlayOnce(instance, 1f);
        original.DestroyAsset();
        // The 0.5 s one-shot is long over by now, so the instance is the one remaining reason to
        // keep the data.
        Seconds(7f);
        Assert.Empty(device.Released);          // the instance still holds it
        instance.DestroyAsset();
        var other = Clip("long", 20f);
        s.Clip = other;
        s.Play();
        // The clip gives up its data while its 20 s voice is running, which leaves the voice as
        // the last user.
        other.DestroyAsset();
        Seconds(7f);
        Assert.Equal([original.Data], device.Released);   // the long one still plays
        s.Stop();
        // Release follows a periodic sweep, not Stop itself, so time must pass before the second
        // entry can appear. Shortening these waits could make the test fail.
        Seconds(1.1f);
        Assert.Equal([original.Data, other.Data], device.Released);
    }

    [Fact]
    public void A_failing_device_is_contained()
    {
        var s = Source();
        // The source exists before the swap, and nothing is playing yet. From here on an exception
        // that leaves Play, PlayOnce or the frame update fails the test.
        Audio.UseDevice(new ThrowingDevice());
        s.Clip = Clip("t", 1f);
        s.Play();
        s.PlayOnce(s.Clip, 1f);
        _host.Step();
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// Throws from every call that handles voices or data. Dispose stays quiet, so tearing down the
    /// host does not depend on containment.
    /// </summary>
    private sealed class ThrowingDevice : IAudioDevice
    {
        public string Name => "throws";
        public int Start(in VoiceStart start) => throw new InvalidOperationException("no");
        public void Stop(int voice) => throw new InvalidOperationException("no");
        public void SetVolume(int voice, float volume) => throw new InvalidOperationException("no");
        public void SetLoop(int voice, bool loop) => throw new InvalidOperationException("no");
        public bool IsPlaying(int voice) => throw new InvalidOperationException("no");
        public float Position(int voice) => throw new InvalidOperationException("no");
        public void Update(float dt) => throw new InvalidOperationException("no");
        public void Release(AudioClipData data) => throw new InvalidOperationException("no");
        public void Dispose() { }
    }
}
