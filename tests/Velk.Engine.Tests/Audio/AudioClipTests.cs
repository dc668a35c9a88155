/*
 * Checks how WAV and OGG bytes become an AudioClip, which input is refused, and how long the
 * decoded data stays held. Some tests go through AssetDecoders, where a failure gives null and a
 * logged error; others call AudioClip.Decode directly, where it throws InvalidDataException. The
 * WAV input comes from AudioFiles.Wav, and several tests patch it at fixed offsets, relying on its
 * 44-byte header. The last tests follow one block of data through a clip and its instance until
 * both are destroyed.
 */
using System.Buffers.Binary;
using Velk.Engine.Assets;
using Velk.Engine.Audio;
using Velk.Engine.Core;

namespace Velk.Engine.Tests.Audio;

/// <summary>
/// Log and AudioClip.LiveClips are static and so shared by the process; classes in one xUnit
/// collection do not run in parallel with each other.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class AudioClipTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<LogEntry> _log = [];
    /// <summary>
    /// Taken when the test object is built; OnLog compares it with the thread of an entry, so this
    /// works as long as the decoding under test logs on the thread that built the object.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public AudioClipTests() => Log.Subscribe(OnLog);

    // the one log hears the tests running beside this one: keep this test's own lines
    private void OnLog(LogEntry e)
    {
        if (e.ThreadId == _thread) lock (_log) _log.Add(e);
    }

    public void Dispose()
    {
        Log.Unsubscribe(OnLog);
        _host.Dispose();
    }

    /// <summary>
    /// Takes the asset route, so the caller sees null for refused bytes where AudioClip.Decode
    /// would throw.
    /// </summary>
    private static object? DecodeAsAsset(byte[] bytes, string name = "clip")
        => AssetDecoders.Decode(new AssetDecodeContext(name, AssetKind.AudioClip, bytes, "test.pkg3d", LoadedBundleResolver.Instance, ComponentRegistry.ForCurrentWorld()));

    /// <summary>
    /// Seconds are frames divided by rate: 4000 / 8000 = 0.5 and 441 / 44100 = 0.01. The PCM length
    /// counts both channels, so the stereo row of 441 frames must give 882 values.
    /// </summary>
    [Theory]
    [InlineData(1, 8000, 16, 4000, 0.5f)]
    [InlineData(2, 22050, 16, 22050, 1f)]
    [InlineData(1, 96000, 8, 9600, 0.1f)]
    [InlineData(2, 44100, 8, 441, 0.01f)]
    public void A_pcm_wav_gives_its_facts(int channels, int rate, int bits, int frames, float seconds)
    {
        var clip = Assert.IsType<AudioClip>(DecodeAsAsset(AudioFiles.Wav(frames, channels, rate, bits), "bg_test"));
        Assert.Equal("bg_test", clip.Name);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(frames, clip.Samples);
        Assert.Equal(seconds, clip.Length, 4);
        Assert.True(clip.IsLoaded);
        Assert.Equal(AudioFormat.Wav, clip.Format);
        Assert.Equal(frames * channels, clip.Data.ReadPcm16().Length);
    }

    [Fact]
    public void Samples_are_widened_from_8_bits_and_read_little_endian_from_16()
    {
        var eight = AudioFiles.Wav(4, bits: 8);
        // Sample data starts at byte 44. An unsigned 8-bit value b becomes (b - 128) * 256, so 0
        // gives -32768, 128 gives 0, 255 gives 127 * 256 = 32512 and 129 gives 256.
        eight[44] = 0; eight[45] = 128; eight[46] = 255; eight[47] = 129;
        Assert.Equal(new short[] { -32768, 0, 32512, 256 }, AudioClip.Decode("e", eight).Data.ReadPcm16());
        var sixteen = AudioFiles.Wav(2);
        BinaryPrimitives.WriteInt16LittleEndian(sixteen.AsSpan(44), -2);
        BinaryPrimitives.WriteInt16LittleEndian(sixteen.AsSpan(46), 12345);
        Assert.Equal(new short[] { -2, 12345 }, AudioClip.Decode("s", sixteen).Data.ReadPcm16());
    }

    [Fact]
    public void Unknown_chunks_are_skipped_with_their_pad_byte()
    {
        // "LIST" chunk of odd size 3 plus its pad byte, before the data
        byte[] list = [(byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 1, 2, 3, 0];
        // If the pad byte were not skipped, the next chunk header would be read one byte early and
        // the data chunk would be missed.
        var clip = AudioClip.Decode("c", AudioFiles.Wav(800, extraChunkBefore: list));
        Assert.Equal(800, clip.Samples);
    }

    /// <summary>
    /// Pairs a fragment of the expected message with bytes that break one rule. The row for 0
    /// channels passes blockAlign because the computed one would be 0 as well. The "block size" row
    /// claims 4 where 16-bit mono needs 2, and its byte rate follows that claim, so the two fields
    /// still agree.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "RIFF size", AudioFiles.Wav(100, riffSizeDelta: 1) },
        { "runs past the end", AudioFiles.Wav(100, dataSizeDelta: 2) },
        { "3 channels", AudioFiles.Wav(100, channels: 3) },
        { "0 channels", AudioFiles.Wav(100, channels: 0, blockAlign: 2) },
        { "7999 Hz", AudioFiles.Wav(100, rate: 7999) },
        { "96001 Hz", AudioFiles.Wav(100, rate: 96001) },
        { "24-bit", AudioFiles.Wav(100, bits: 24) },
        { "format 3", AudioFiles.Wav(100, tag: 3) },
        { "block size", AudioFiles.Wav(100, blockAlign: 4) },
        { "byte rate", AudioFiles.Wav(100, byteRate: 1) },
        { "no samples", AudioFiles.Wav(0) },
        { "neither", "RIFX0000WAVE"u8.ToArray() },
        { "neither", [] },
        { "not a readable Vorbis", "OggS\0\u0002\0\0\0\0\0\0\0\0"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_data_gives_no_asset_and_one_logged_line(string why, byte[] bytes)
    {
        _log.Clear();
        Assert.Null(DecodeAsAsset(bytes, "bad"));
        var line = Assert.Single(_log);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("bad", line.Message);
        Assert.Contains(why, line.Message);
    }

    [Fact]
    public void Sample_data_before_the_format_or_without_any_is_refused()
    {
        // Overwriting a four-letter chunk id leaves the sizes valid, so the reader skips the chunk
        // as unknown. Here "fmt " at 12 disappears, and the data chunk arrives with no format
        // known.
        var noFormat = AudioFiles.Wav(10);
        "junk"u8.CopyTo(noFormat.AsSpan(12));
        Assert.Contains("format chunk", Assert.Throws<InvalidDataException>(() => AudioClip.Decode("a", noFormat)).Message);
        // Here the id at 36, "data", disappears, and the file ends without samples.
        var noData = AudioFiles.Wav(10);
        "xxxx"u8.CopyTo(noData.AsSpan(36));
        Assert.Contains("no sample data", Assert.Throws<InvalidDataException>(() => AudioClip.Decode("a", noData)).Message);
    }

    [Fact]
    public void Ten_minutes_are_accepted_and_one_frame_more_is_not()
    {
        // At 8000 Hz, 8-bit mono, ten minutes are 600 * 8000 = 4,800,000 frames of one byte, which
        // keeps the file small. The limit is inclusive.
        int tenMinutes = AudioDecoding.MaxSeconds * 8000;
        Assert.Equal(600f, AudioClip.Decode("long", AudioFiles.Wav(tenMinutes, bits: 8)).Length, 3);
        Assert.Contains("minutes", Assert.Throws<InvalidDataException>(() => AudioClip.Decode("long", AudioFiles.Wav(tenMinutes + 1, bits: 8))).Message);
    }

    [Fact]
    public void Ogg_vorbis_is_decoded_through_and_gives_its_facts()
    {
        var clip = AudioClip.Decode("stereo", AudioFiles.Fixture("stereo_44k.ogg"));
        Assert.Equal(AudioFormat.Ogg, clip.Format);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.Frequency);
        Assert.Equal(0.5f, clip.Length, 2);
        var pcm = clip.Data.ReadPcm16();
        Assert.Equal(clip.Samples * 2, pcm.Length);
        // A peak above 4000 shows that sound was decoded, not silence. The cast to int matters:
        // Math.Abs of the short -32768 would throw.
        Assert.Contains(pcm, s => Math.Abs((int)s) > 4000);
    }

    [Fact]
    public void An_instance_shares_the_data_keeps_the_name_and_outlives_the_original()
    {
        var clip = AudioClip.Decode("bg_login", AudioFiles.Wav(800));
        var copy = clip.Instantiate();
        Assert.Equal("bg_login", copy.Name);
        Assert.Same(clip.Data, copy.Data);
        Assert.Same(clip.Bytes, copy.Bytes);
        // Destroying a clip gives up its own hold on the shared data; IsHeld turns false when the
        // last holder goes.
        clip.DestroyAsset();
        Assert.False(clip.IsLoaded);
        Assert.True(copy.IsLoaded);
        Assert.True(copy.Data.IsHeld);
        copy.DestroyAsset();
        Assert.False(copy.Data.IsHeld);
    }

    [Fact]
    public void The_live_clips_report_lists_each_data_once_until_every_holder_is_gone()
    {
        var clip = AudioClip.Decode("report_probe", AudioFiles.Wav(1000, channels: 2));
        var copy = clip.Instantiate();
        // 1000 frames * 2 channels * 2 bytes = 4000. Two clips are alive here but share one data,
        // hence a single entry; filtering by name ignores other live clips.
        Assert.Equal(("report_probe", 4000L), Assert.Single(AudioClip.LiveClips(), c => c.Name == "report_probe"));
        clip.DestroyAsset();
        Assert.Single(AudioClip.LiveClips(), c => c.Name == "report_probe");
        copy.DestroyAsset();
        Assert.DoesNotContain(AudioClip.LiveClips(), c => c.Name == "report_probe");
    }
}
