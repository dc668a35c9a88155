using System.Runtime.InteropServices;
using Velk.Engine.Audio;
using Velk.Engine.Core;
using Velk.Engine.Raylib;
using Velk.Engine.Raylib.Audio;
using Velk.Integration.Tests.Support;

namespace Velk.Integration.Tests.UI;

/// <summary>Sound with a real window: the window's device where the machine has one, else the null device with one warning.</summary>
public sealed class AudioWindowTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<LogEntry> _log = [];

    public AudioWindowTests() => Log.Subscribe(OnLog);

    private readonly int _thread = Environment.CurrentManagedThreadId;

    // the window and its world run on the test's thread: lines of other threads are not this test's
    private void OnLog(LogEntry e)
    {
        if (e.ThreadId == _thread) lock (_log) _log.Add(e);
    }

    public void Dispose()
    {
        Log.Unsubscribe(OnLog);
        _host.Dispose();
    }

    private static string SampleSound(string rel) => Path.Combine(Resources.ClientResourceFixture.RepoContent(), "sound", rel);

    /// <summary>Music (a WAV stream, looping) and overlapping one-shots of an OGG, more than the aliases of one clip.</summary>
    private (AudioSource Music, AudioSource Shots, AudioClip Swing) StartSounds()
    {
        var music = new GameObject("music").AddComponent<AudioSource>();
        music.Clip = AudioClip.Decode("bg_login", File.ReadAllBytes(SampleSound("background/bg_login.wav")));
        music.Loop = true;
        var shots = new GameObject("shots").AddComponent<AudioSource>();
        var swing = AudioClip.Decode("swing_1", File.ReadAllBytes(SampleSound("skill/swing_1.ogg")));
        return (music, shots, swing);
    }

    private sealed class Driver : Behaviour
    {
        public Action<int>? OnFrame;
        private int _frame;
        protected override void Update() => OnFrame?.Invoke(++_frame);
    }

    private void RunWindow(Func<IAudioDevice?>? open, Action<int> onFrame, int frames = 30)
    {
        new GameObject("driver").AddComponent<Driver>().OnFrame = onFrame;
        var options = new RaylibHostOptions { Frames = frames };
        if (open is not null) options.OpenAudio = open;
        new RaylibHost(options).Run(_host.World);
    }

    [WindowFact]
    public void The_window_plays_on_its_device_or_falls_back_with_one_warning()
    {
        var (music, shots, swing) = StartSounds();
        string? device = null;
        RunWindow(null, f =>
        {
            device ??= _host.World.GetSystem<AudioSystem>().Device.Name;
            if (f == 1) music.Play();
            if (f is >= 2 and <= 11) shots.PlayOnce(swing, 0.5f);
            if (f == 5) music.Loop = false;
            if (f == 20) music.Volume = 0.2f;
        });
        var warnings = _log.Where(l => l.Level == LogLevel.Warning && l.Message.StartsWith("audio:")).ToList();
        if (device == "raylib") Assert.Empty(warnings);
        else
        {
            Assert.Equal("null", device);
            Assert.Single(warnings);
        }
        Assert.DoesNotContain(_log, l => l.Level is LogLevel.Error or LogLevel.Exception);
        // after the window the world is back on a null device of its own
        Assert.NotNull(_host.World.GetSystem<AudioSystem>().NullDevice);
    }

    [WindowFact]
    public void A_device_that_cannot_open_leaves_the_null_device_with_one_warning()
    {
        var (music, shots, swing) = StartSounds();
        NullAudioDevice? seen = null;
        RunWindow(() => throw new InvalidOperationException("no sound card"), f =>
        {
            seen ??= _host.World.GetSystem<AudioSystem>().NullDevice;
            if (f == 1) { music.Play(); shots.PlayOnce(swing, 1f); }
        }, frames: 5);
        var warning = Assert.Single(_log, l => l.Level == LogLevel.Warning);
        Assert.Contains("no sound card", warning.Message);
        Assert.NotNull(seen);
        Assert.Equal(["bg_login", "swing_1"], seen!.Events.Where(e => e.Kind == AudioEventKind.Play).Select(e => e.Clip));
    }

    [WindowFact]
    public void Switched_off_the_window_keeps_the_null_device_without_a_warning()
    {
        var (music, _, _) = StartSounds();
        var opened = false;
        Environment.SetEnvironmentVariable("VELK_AUDIO", "off");
        try
        {
            RunWindow(() => { opened = true; return null; }, f => { if (f == 1) music.Play(); }, frames: 3);
        }
        finally { Environment.SetEnvironmentVariable("VELK_AUDIO", null); }
        Assert.False(opened);
        Assert.DoesNotContain(_log, l => l.Level == LogLevel.Warning);
        Assert.Contains(_log, l => l.Message.Contains("VELK_AUDIO=off"));
        Assert.Equal("bg_login", _host.World.GetSystem<AudioSystem>().NullDevice!.Events.Single().Clip);
    }

    [DllImport("libc", EntryPoint = "setenv")] private static extern int SetEnv(string name, string value, int overwrite);
    [DllImport("libc", EntryPoint = "unsetenv")] private static extern int UnsetEnv(string name);

    /// <summary>
    /// A machine without a sound card still gets the window's device when ALSA's default device is
    /// its null plugin: streams, the loop flag in the stream record and the one-shot copies then
    /// run for real, only unheard.
    /// </summary>
    [WindowFact]
    public void Streams_and_one_shots_run_on_the_window_device()
    {
        if (!OperatingSystem.IsLinux()) return;
        var conf = Path.Combine(Path.GetTempPath(), "velk-asound-" + Guid.NewGuid().ToString("N")[..8] + ".conf");
        File.WriteAllText(conf, "pcm.!default {\n  type null\n}\n");
        SetEnv("ALSA_CONFIG_PATH", conf, 1);
        try
        {
            var (music, shots, swing) = StartSounds();
            var ogg = new GameObject("ogg music").AddComponent<AudioSource>();
            ogg.Clip = swing;
            string? device = null;
            bool musicPlayedLooped = false, oggStarted = false;
            int copies = 0;
            int musicEndedAt = 0;
            var audio = _host.World.GetSystem<AudioSystem>();
            RunWindow(null, f =>
            {
                device ??= audio.Device.Name;
                if (f == 1) { music.Play(); ogg.Play(); }
                if (f == 2) oggStarted = ogg.IsPlaying;
                if (f == 2)
                {
                    // more one-shots of one clip at once than it may have copies: the count stays bounded
                    // (how many overlap depends on how fast the device drains: ALSA's null device
                    // runs faster than real time)
                    for (int i = 0; i < 12; i++) shots.PlayOnce(swing, 0.5f);
                    copies = RaylibAudioDevice.SoundCopies(swing.Data);
                }
                if (f == 20) musicPlayedLooped = music.IsPlaying && music.Loop;
                if (f == 21) { music.Loop = false; music.Volume = 0.2f; }
                if (musicEndedAt == 0 && f > 21 && !music.IsPlaying) musicEndedAt = f;
            }, frames: 150);
            Assert.Equal("raylib", device);
            Assert.True(oggStarted, "an OGG clip streams");
            Assert.True(musicPlayedLooped, "the music plays on, looping");
            Assert.InRange(copies, 1, RaylibAudioDevice.MaxAliases);
            _host.Step();
            Assert.Equal(0, RaylibAudioDevice.SoundCopies(swing.Data));   // freed with the device
            Assert.True(musicEndedAt > 0, "with looping off the music ends after its pass");
            Assert.DoesNotContain(_log, l => l.Level is LogLevel.Warning or LogLevel.Error or LogLevel.Exception);
        }
        finally
        {
            UnsetEnv("ALSA_CONFIG_PATH");
            File.Delete(conf);
        }
    }
}
