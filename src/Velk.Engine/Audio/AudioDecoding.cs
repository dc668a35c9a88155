/*
 * Turns the bytes of a WAV or OGG file into an AudioClipData, and later turns that record back
 * into 16-bit samples or a small WAV file. Read picks the parser by the leading magic bytes; both
 * parsers apply the same channel, rate and length limits and throw InvalidDataException when one
 * is broken. The record keeps the loaded array itself plus the offset and length of the sample
 * data, so nothing decoded is stored. ReadPcm16 and CanonicalWav rely on those checked numbers and
 * do not check them again, so a record must come from Read before it reaches them.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Velk.Engine.Audio;

/// <summary>
/// Reads and checks audio files. Every size a header states is checked against the bytes that
/// are present before anything is read through it, so a damaged or hostile file is refused as a
/// whole rather than read past its end or allowed to claim hours of samples.
/// </summary>
public static class AudioDecoding
{
    public const int MinChannels = 1;
    public const int MaxChannels = 2;
    public const int MinFrequency = 8000;
    public const int MaxFrequency = 96000;

    /// <summary>The longest clip accepted, in seconds.</summary>
    public const int MaxSeconds = 600;

    /// <summary>
    /// The WAV test needs 12 bytes because "WAVE" sits at offset 8, after the RIFF size; that size
    /// is only judged in ReadWav.
    /// </summary>
    public static AudioClipData Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return ReadWav(bytes);
        if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8)) return ReadOgg(bytes);
        throw new InvalidDataException("neither a WAV nor an OGG file");
    }

    private static void CheckFormat(int channels, int frequency)
    {
        if (channels is < MinChannels or > MaxChannels) throw new InvalidDataException($"{channels} channels (1 or 2 are played)");
        if (frequency is < MinFrequency or > MaxFrequency) throw new InvalidDataException($"{frequency} Hz (8 to 96 kHz are played)");
    }

    /// <summary>
    /// Call it after CheckFormat, since the limit scales with the rate: at 48000 Hz exactly
    /// 28,800,000 frames still pass and one more is refused.
    /// </summary>
    private static void CheckLength(long samples, int frequency)
    {
        if (samples <= 0) throw new InvalidDataException("no samples");
        if (samples > (long)MaxSeconds * frequency) throw new InvalidDataException($"longer than {MaxSeconds / 60} minutes");
    }

    // ------------------------------------------------------------------ WAV

    private static AudioClipData ReadWav(byte[] b)
    {
        var riffSize = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4, 4));
        // The RIFF size counts from byte 8 and so includes the "WAVE" tag, hence the minimum of 4.
        // A size smaller than the file is accepted, and bytes after it are ignored.
        if (riffSize < 4 || riffSize > (uint)(b.Length - 8)) throw new InvalidDataException($"RIFF size {riffSize} but {b.Length - 8} bytes follow");
        int end = 8 + (int)riffSize;
        int pos = 12;
        int channels = 0, frequency = 0, bits = 0, blockAlign = 0;
        bool haveFormat = false;
        while (pos + 8 <= end)
        {
            var id = b.AsSpan(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4, 4));
            int body = pos + 8;
            // The loop condition keeps end - body at zero or more, so the unsigned comparison also
            // refuses sizes above int.MaxValue. The int casts of size further down depend on this
            // check.
            if (size > (uint)(end - body)) throw new InvalidDataException($"chunk '{Printable(id)}' of {size} bytes at {pos} runs past the end ({end - body} left)");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException($"format chunk of {size} bytes");
                var tag = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2, 2));
                // Capped so that a rate above int.MaxValue cannot turn negative in the cast;
                // CheckFormat then refuses it as too high.
                frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(body + 4, 4)));
                var byteRate = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(body + 8, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14, 2));
                if (tag == 0xFFFE)
                {
                    // extensible: the sub-format's first two bytes name the real one
                    if (size < 40) throw new InvalidDataException("extensible format chunk too short");
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24, 2));
                }
                if (tag != 1) throw new InvalidDataException($"format {tag} (only PCM is played)");
                CheckFormat(channels, frequency);
                if (bits is not (8 or 16)) throw new InvalidDataException($"{bits}-bit samples (8 or 16 are played)");
                // 16-bit stereo must state 2 * 16 / 8 = 4. As channels and bits are already
                // checked, a block size that passes is never zero, which the division in the data
                // branch needs.
                if (blockAlign != channels * bits / 8) throw new InvalidDataException($"block size {blockAlign} for {channels} x {bits} bits");
                // For 44100 Hz and 4-byte blocks this is 176400. The product cannot overflow,
                // because the rate and block size are bounded by now.
                if (byteRate != (uint)(frequency * blockAlign)) throw new InvalidDataException($"byte rate {byteRate} for {frequency} Hz x {blockAlign}");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("sample data before the format chunk");
                // Whole frames only: 10 bytes of 4-byte blocks give 2 frames, and the stored data
                // length becomes 8, dropping the partial frame.
                long frames = size / (uint)blockAlign;
                CheckLength(frames, frequency);
                return new AudioClipData(AudioFormat.Wav, b, channels, frequency, frames, bits, body, (int)(frames * blockAlign));
            }
            // Chunks start on even offsets, so an odd size is followed by a pad byte: a 5-byte
            // chunk advances 6. Without this the next id would be read one byte early.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException(haveFormat ? "no sample data" : "no format chunk");
    }

    /// <summary>
    /// Bytes outside printable ASCII become '?', so a damaged id cannot put control characters into
    /// the error message.
    /// </summary>
    private static string Printable(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[id.Length];
        for (int i = 0; i < id.Length; i++) c[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        return new string(c);
    }

    // ------------------------------------------------------------------ OGG

    /// <summary>
    /// An OGG file is decoded through to its end once, so that damage anywhere in it refuses the
    /// clip here and never reaches a player; the sample count is what was decoded, not what the
    /// last page claims.
    /// </summary>
    private static AudioClipData ReadOgg(byte[] b)
    {
        using var reader = OpenVorbis(b);
        int channels = reader.Channels, frequency = reader.SampleRate;
        CheckFormat(channels, frequency);
        long limit = (long)MaxSeconds * frequency;
        var buffer = new float[4096 * channels];
        long frames = 0;
        while (true)
        {
            int n = reader.ReadSamples(buffer, 0, buffer.Length);
            if (n <= 0) break;
            // ReadSamples counts single values over all channels, so 8192 values of a stereo file
            // are 4096 frames.
            frames += n / channels;
            // Checked inside the loop so that an overlong stream is refused as soon as it passes
            // the limit, not after decoding it all.
            if (frames > limit) throw new InvalidDataException($"longer than {MaxSeconds / 60} minutes");
        }
        CheckLength(frames, frequency);
        return new AudioClipData(AudioFormat.Ogg, b, channels, frequency, frames, 16, 0, b.Length);
    }

    /// <summary>
    /// Failures to open are rethrown as InvalidDataException, with the cause kept inside. The
    /// reader closes the stream when disposed, so callers only dispose the reader.
    /// </summary>
    private static VorbisReader OpenVorbis(byte[] b)
    {
        try
        {
            return new VorbisReader(new MemoryStream(b, writable: false), closeOnDispose: true);
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            throw new InvalidDataException("not a readable Vorbis stream: " + ex.Message, ex);
        }
    }

    // ------------------------------------------------------------------ samples

    /// <summary>The clip's samples as interleaved 16-bit values (8-bit WAV is widened, OGG decoded).</summary>
    public static short[] ReadPcm16(AudioClipData d)
    {
        // At the limits Read enforces this is at most 600 * 96000 * 2 = 115,200,000 values; a
        // larger count throws instead of wrapping.
        var total = checked((int)(d.Samples * d.Channels));
        var pcm = new short[total];
        if (d.Format == AudioFormat.Wav)
        {
            var src = d.Bytes.AsSpan(d.DataOffset, d.DataLength);
            // 8-bit WAV samples are unsigned with silence at 128: 0 becomes -32768, 128 becomes 0
            // and 255 becomes 32512.
            if (d.BitsPerSample == 8)
                for (int i = 0; i < total; i++) pcm[i] = (short)((src[i] - 128) << 8);
            else
                for (int i = 0; i < total; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(src.Slice(i * 2, 2));
            return pcm;
        }
        using var reader = OpenVorbis(d.Bytes);
        var buffer = new float[4096 * d.Channels];
        int at = 0;
        while (at < total)
        {
            int n = reader.ReadSamples(buffer, 0, Math.Min(buffer.Length, total - at));
            // If the decoder ends early, the rest of the array stays zero, which is silence, and
            // its length still matches the clip.
            if (n <= 0) break;
            // Decoded values can exceed 1, so they are clamped before the cast: 1.5 gives 32767
            // rather than wrapping to a negative sample.
            for (int i = 0; i < n; i++) pcm[at + i] = (short)Math.Clamp((int)MathF.Round(buffer[i] * 32767f), short.MinValue, short.MaxValue);
            at += n;
        }
        return pcm;
    }

    /// <summary>
    /// A plain 16-bit PCM WAV file of the clip's samples (WAV clips only: the checked sample data
    /// under a header written here), for players that read a whole file.
    /// </summary>
    public static byte[] CanonicalWav(AudioClipData d)
    {
        if (d.Format != AudioFormat.Wav) throw new InvalidOperationException("only WAV clips have a canonical WAV");
        // The bit depth is the clip's own, so an 8-bit clip is written as 8-bit without widening.
        int blockAlign = d.Channels * d.BitsPerSample / 8;
        // The header is 44 bytes: 12 for RIFF and WAVE, 24 for the format chunk and 8 for the data
        // chunk's id and size. The RIFF size below leaves out the first 8, giving 36 plus the
        // data.
        var file = new byte[44 + d.DataLength];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + d.DataLength);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)d.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], d.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], d.Frequency * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], (short)d.BitsPerSample);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], d.DataLength);
        d.Bytes.AsSpan(d.DataOffset, d.DataLength).CopyTo(s[44..]);
        return file;
    }
}
