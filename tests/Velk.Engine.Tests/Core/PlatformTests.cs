/*
 * Covers the engine's contact with the platform: stored preferences, keyboard and touch input, and
 * logging from several threads. The preference tests open one host to write and dispose it before
 * opening a second on the same directory, so the values must have travelled through the file. The
 * input tests queue events on the host and read them back after a Step, because a frame is what
 * turns events into state. Each test makes the hosts it needs itself instead of sharing one in a
 * field.
 */
using Velk.Engine.Core;
using Velk.Engine.Input;
using Velk.Engine.Platform;

namespace Velk.Engine.Tests.Core;

/// <summary>
/// xUnit does not run tests of the same collection in parallel with each other, which matters
/// because Preferences, Input and Log are reached through static members.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class PlatformTests
{
    [Fact]
    public void Preferences_round_trip_through_the_file_written_on_quit()
    {
        // Only a unique name is made here. The directory must come into being while the host runs,
        // or the Delete at the end would throw.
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
                // The quit is carried through by a frame, so the step is needed before its effects
                // and the written file can be checked.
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
                // No temporary file may remain in the directory once the preferences have been
                // written.
                Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Preferences_keep_every_float_including_nan_and_infinities()
    {
        var dir = Path.Combine(Path.GetTempPath(), "velk-prefs-" + Guid.NewGuid().ToString("N"));
        // JSON has no number literal for NaN or the infinities, so these values need another
        // notation in the file. MaxValue checks that no digits are lost.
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
                // Works for NaN as well, because Assert.Equal compares floats by Equals, under
                // which NaN equals NaN, unlike the == operator.
                for (int i = 0; i < values.Length; i++) Assert.Equal(values[i], Preferences.GetFloat("f" + i));
                Assert.Equal(7, Preferences.GetInt("other"));
                Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Malformed_preference_entries_are_skipped_and_the_good_keys_survive_the_next_save()
    {
        var dir = Directory.CreateTempSubdirectory("velk-prefs-").FullName;
        var file = Path.Combine(dir, "prefs.json");
        // Each entry is an object with a kind in "t" (i, f or s) and a value in "v". Four entries
        // are good and eleven are bad in different ways: 99999999999, for example, exceeds the int
        // maximum of 2147483647, and 1.5 is no integer. The text "NaN" is accepted for a float,
        // while "abc" is not.
        File.WriteAllText(file, """
            {
              "good_i": {"t": "i", "v": 7},
              "good_f": {"t": "f", "v": 2.5},
              "good_nan": {"t": "f", "v": "NaN"},
              "good_s": {"t": "s", "v": "名字"},
              "bad_f_text": {"t": "f", "v": "abc"},
              "bad_i_text": {"t": "i", "v": "7"},
              "bad_i_big": {"t": "i", "v": 99999999999},
              "bad_i_frac": {"t": "i", "v": 1.5},
              "bad_s_num": {"t": "s", "v": 3},
              "bad_no_v": {"t": "s"},
              "bad_no_t": {"v": 1},
              "bad_t_num": {"t": 1, "v": 1},
              "bad_kind": {"t": "x", "v": 1},
              "bad_scalar": 5,
              "bad_null": null
            }
            """);
        var warnings = new List<string>();
        Action<LogEntry> sub = e => { if (e.Level == LogLevel.Warning) lock (warnings) warnings.Add(e.Message); };
        // Subscribed before the host is opened, so that warnings given while the file is loaded
        // are caught as well.
        Log.Subscribe(sub);
        try
        {
            using (var host = new HeadlessHost(new HostOptions { PersistentDataPath = dir }))
            {
                Assert.Equal(7, Preferences.GetInt("good_i"));
                Assert.Equal(2.5f, Preferences.GetFloat("good_f"));
                Assert.True(float.IsNaN(Preferences.GetFloat("good_nan")));
                Assert.Equal("名字", Preferences.GetString("good_s"));
                var store = host.World.Preferences.ToString();
                Assert.DoesNotContain("bad_", store);
                // One warning for each of the eleven bad entries. The text filter keeps unrelated
                // warnings out of the count.
                lock (warnings) Assert.Equal(11, warnings.Count(w => w.Contains("entry \"bad_")));
                Preferences.SetInt("new", 1);
                // Rewrites the file from the entries that were accepted. The second host then
                // shows that the good keys came through together with the new one.
                Preferences.Save();
            }
            using (new HeadlessHost(new HostOptions { PersistentDataPath = dir }))
            {
                Assert.Equal(7, Preferences.GetInt("good_i"));
                Assert.Equal("名字", Preferences.GetString("good_s"));
                Assert.Equal(1, Preferences.GetInt("new"));
            }
            Assert.False(File.Exists(file + ".bad"), "a file that parsed is not kept aside");
        }
        finally
        {
            Log.Unsubscribe(sub);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Three ways to be unreadable: an object cut off after its first entry, valid JSON whose root
    /// is an array, and text that is no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": {\"t\": \"i\", \"v\": 1},")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001 not json")]
    public void An_unreadable_preference_file_is_kept_beside_before_it_is_overwritten(string content)
    {
        var dir = Directory.CreateTempSubdirectory("velk-prefs-").FullName;
        var file = Path.Combine(dir, "prefs.json");
        File.WriteAllText(file, content);
        try
        {
            using (new HeadlessHost(new HostOptions { PersistentDataPath = dir }))
            {
                // The truncated file does contain a complete entry "a", but nothing may be taken
                // from a file that fails as a whole.
                Assert.False(Preferences.HasKey("a"));
                Preferences.SetString("k", "v");
                Preferences.Save();
                // The second save matters: it finds a good file in place, and must not replace the
                // kept copy of the bad one with it.
                Preferences.SetString("k", "w");
                Preferences.Save();
            }
            Assert.Equal(content, File.ReadAllText(file + ".bad"));
            using (new HeadlessHost(new HostOptions { PersistentDataPath = dir }))
                Assert.Equal("w", Preferences.GetString("k"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Opposite keys cancel out, so A with D gives 0. The axes are independent, so W with LeftArrow
    /// gives -1 horizontally and 1 vertically.
    /// </summary>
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
        // Within this namespace the bare name Input means the namespace Velk.Engine.Input, so the
        // class has to be written Input.Input.
        Assert.Equal(h, Input.Input.GetAxisRaw("Horizontal"));
        Assert.Equal(v, Input.Input.GetAxisRaw("Vertical"));
        Assert.All(keys, k => Assert.True(Input.Input.GetKeyDown(k)));
        // The keys are not released, yet GetKeyDown turns false, because it reports only the frame
        // in which the press arrived.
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
        // No event is queued for this frame, so the touch stays in place and its phase changes
        // from Began to Stationary.
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.Input.GetTouch(0).Phase);
        host.Input.Touch(0, TouchPhase.Moved, new(15, 10));
        host.Step();
        // The delta is the new position minus the last one: (15, 10) - (10, 10) = (5, 0).
        Assert.Equal(new System.Numerics.Vector2(5, 0), Input.Input.GetTouch(0).DeltaPosition);
        host.Input.Touch(0, TouchPhase.Ended, new(15, 10));
        host.Step();
        Assert.Equal(TouchPhase.Ended, Input.Input.GetTouch(0).Phase);
        // An ended touch stays readable for one frame, so that code can see the Ended phase, and
        // is removed in the next.
        host.Step();
        Assert.Equal(0, Input.Input.TouchCount);
    }

    [Fact]
    public void Log_lines_from_many_threads_reach_subscribers_with_type_and_trace()
    {
        // The subscriber is called from several threads at once, so the collection has to accept
        // concurrent adds.
        var got = new System.Collections.Concurrent.ConcurrentBag<LogEntry>();
        Action<LogEntry> sub = got.Add;
        Log.Subscribe(sub);
        try
        {
            // Parallel.For returns only after all eight rounds are done, so the counts below are
            // taken with no writer still running.
            Parallel.For(0, 8, i => { Log.Warning("w" + i); Log.Error("e" + i); });
            Assert.Equal(8, got.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith('w')));
            Assert.All(got.Where(e => e.Message.StartsWith('e')), e => Assert.False(string.IsNullOrEmpty(e.StackTrace)));
        }
        finally { Log.Unsubscribe(sub); }
    }
}
