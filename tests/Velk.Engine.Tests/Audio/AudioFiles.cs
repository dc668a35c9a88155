/*
 * Builds WAV files byte by byte for the audio tests and loads recorded OGG files from disk. Wav
 * computes a consistent header from its arguments, then lets optional arguments override single
 * fields, so a test can break one rule at a time.
 */
using System.Buffers.Binary;

namespace Velk.Engine.Tests.Audio;

/// <summary>Small audio files made in code, and the OGG fixtures.</summary>
internal static class AudioFiles
{
    /// <summary>A PCM WAV of <paramref name="frames"/> frames (a ramp), with the header fields open to tampering.</summary>
    public static byte[] Wav(int frames, int channels = 1, int rate = 8000, int bits = 16, int? tag = null, int? blockAlign = null,
        int? byteRate = null, int? riffSizeDelta = null, int? dataSizeDelta = null, byte[]? extraChunkBefore = null)
    {
        int align = blockAlign ?? channels * bits / 8;
        // Follows the real arguments, not the overrides: Wav(10) has 20 data bytes, 64 bytes in
        // total and a RIFF size of 56. The two size deltas change what the header claims, not the
        // length of the array.
        int dataLen = frames * channels * bits / 8;
        var extra = extraChunkBefore ?? [];
        var b = new byte[44 + extra.Length + dataLen];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], b.Length - 8 + (riffSizeDelta ?? 0));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], (short)(tag ?? 1));
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], byteRate ?? rate * align);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)align);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], (short)bits);
        // Goes between the format and data chunks. The data header follows directly, so an
        // odd-sized chunk must bring its own pad byte.
        extra.CopyTo(s[36..]);
        var at = 36 + extra.Length;
        "data"u8.CopyTo(s[at..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[(at + 4)..], dataLen + (dataSizeDelta ?? 0));
        // The cast keeps the low byte, so the ramp wraps: i = 37 gives 259, stored as 3.
        for (int i = 0; i < dataLen; i++) b[at + 8 + i] = (byte)(i * 7);
        return b;
    }

    /// <summary>
    /// The fixtures must be copied beside the test binaries; a missing one throws here.
    /// </summary>
    public static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name));
}
