using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.Platform;

namespace Velk.Engine.Tests.Core;

public sealed class PlatformTests
{
    [Fact]
    public void Preferences_round_trip_through_the_file_written_on_quit()
    {
        var dir = Path.Combine(Path.GetTempPath(), "velk-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(new HostOptions { PersistentDataPath = dir }))
            {
                Preferences.SetInt("i", 42);
                Preferences.SetFloat("f", 1.5f);
                Preferences.SetString("s", "名字");
                Preferences.SetString("gone", "x");
                Preferences.DeleteKey("gone");
                Application.Quit();
                host.Step();
                Assert.True(host.World.HasQuit);
                Assert.True(Application.IsQuitting);
            }
            using (new HeadlessHost(new HostOptions { PersistentDataPath = dir }))
            {
                Assert.Equal(42, Preferences.GetInt("i"));
                Assert.Equal(1.5f, Preferences.GetFloat("f"));
                Assert.Equal("名字", Preferences.GetString("s"));
                Assert.False(Preferences.HasKey("gone"));
                Assert.Equal(0, Preferences.GetInt("s")); // another type reads as absent
                Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Preferences_keep_every_float_including_nan_and_infinities()
    {
        var dir = Path.Combine(Path.GetTempPath(), "velk-prefs-" + Guid.NewGuid().ToString("N"));
        float[] values = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0.25f, float.MaxValue];
        try
        {
            using (var host = new HeadlessHost(new HostOptions { PersistentDataPath = dir }))
            {
                for (int i = 0; i < values.Length; i++) Preferences.SetFloat("f" + i, values[i]);
                Preferences.SetInt("other", 7);
                Application.Quit();
                host.Step();
            }
            using (new HeadlessHost(new HostOptions { PersistentDataPath = dir }))
            {
                for (int i = 0; i < values.Length; i++) Assert.Equal(values[i], Preferences.GetFloat("f" + i));
                Assert.Equal(7, Preferences.GetInt("other"));
                Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(new KeyCode[] { }, 0f, 0f)]
    [InlineData(new[] { KeyCode.RightArrow }, 1f, 0f)]
    [InlineData(new[] { KeyCode.A }, -1f, 0f)]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, 0f, 0f)]
    [InlineData(new[] { KeyCode.W, KeyCode.LeftArrow }, -1f, 1f)]
    [InlineData(new[] { KeyCode.DownArrow }, 0f, -1f)]
    public void Raw_axes_from_arrows_and_wasd(KeyCode[] keys, float h, float v)
    {
        using var host = new HeadlessHost();
        foreach (var k in keys) host.Input.PressKey(k);
        host.Step();
        Assert.Equal(h, Input.Input.GetAxisRaw("Horizontal"));
        Assert.Equal(v, Input.Input.GetAxisRaw("Vertical"));
        Assert.All(keys, k => Assert.True(Input.Input.GetKeyDown(k)));
        host.Step();
        Assert.All(keys, k => Assert.False(Input.Input.GetKeyDown(k)));
    }

    [Fact]
    public void Touches_keep_ids_and_phases_across_frames()
    {
        using var host = new HeadlessHost();
        host.Input.Touch(0, TouchPhase.Began, new(10, 10));
        host.Step();
        Assert.Equal(TouchPhase.Began, Input.Input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.Input.GetTouch(0).Phase);
        host.Input.Touch(0, TouchPhase.Moved, new(15, 10));
        host.Step();
        Assert.Equal(new System.Numerics.Vector2(5, 0), Input.Input.GetTouch(0).DeltaPosition);
        host.Input.Touch(0, TouchPhase.Ended, new(15, 10));
        host.Step();
        Assert.Equal(TouchPhase.Ended, Input.Input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(0, Input.Input.TouchCount);
    }

    [Fact]
    public void Log_lines_from_many_threads_reach_subscribers_with_type_and_trace()
    {
        var got = new System.Collections.Concurrent.ConcurrentBag<LogEntry>();
        Action<LogEntry> sub = got.Add;
        Log.Subscribe(sub);
        try
        {
            Parallel.For(0, 8, i => { Log.Warning("w" + i); Log.Error("e" + i); });
            Assert.Equal(8, got.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith('w')));
            Assert.All(got.Where(e => e.Message.StartsWith('e')), e => Assert.False(string.IsNullOrEmpty(e.StackTrace)));
        }
        finally { Log.Unsubscribe(sub); }
    }
}
