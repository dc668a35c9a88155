/*
 * Damages valid audio files at random and checks that the asset decoder returns either null or a
 * clip within the limits. Mutated picks a seed, overwrites some bytes and may cut or extend the
 * file. Clips that decode are then played on one shared source while the host steps, so a clip
 * that breaks playback fails the test too.
 */
using CsCheck;
using Velk.Engine.Assets;
using Velk.Engine.Audio;
using Velk.Engine.Core;

namespace Velk.Engine.Tests.Audio;

/// <summary>Mutated WAV and OGG files through the clip decoder and on to a source: nothing escapes.</summary>
public sealed class AudioFuzzTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Must stay above Mutated: static fields are initialized in textual order, and Mutated reads
    /// Seeds.Length while it is being built.
    /// </summary>
    private static readonly byte[][] Seeds =
    [
        AudioFiles.Wav(400, channels: 2, rate: 11025),
        AudioFiles.Wav(300, bits: 8, extraChunkBefore: [(byte)'f', (byte)'a', (byte)'c', (byte)'t', 4, 0, 0, 0, 1, 0, 0, 0]),
        AudioFiles.Fixture("stereo_44k.ogg"),
    ];

    private static readonly Gen<byte[]> Mutated =
        Gen.Select(Gen.Int[0, Seeds.Length - 1], Gen.Int[0, int.MaxValue].Array[1, 8], Gen.Byte.Array[8], Gen.Int[0, 3],
            (seed, positions, values, kind) =>
            {
                // The seeds are shared by all samples, so damage goes into a copy.
                var bytes = (byte[])Seeds[seed].Clone();
                // damage the headers most often: that is where the sizes and counts live
                int span = kind == 3 ? bytes.Length : Math.Min(bytes.Length, 200);
                // At most 8 positions are drawn and there are 8 values, so values[i] stays in
                // range.
                for (int i = 0; i < positions.Length; i++) bytes[positions[i] % span] = values[i];
                // Kind 1 cuts the file to between 0 and Length - 1 bytes, kind 2 appends the 8
                // values, and kinds 0 and 3 keep the length.
                return kind switch
                {
                    1 => bytes[..(positions[0] % bytes.Length)],
                    2 => [.. bytes, .. values],
                    _ => bytes,
                };
            });

    [Fact]
    public void Mutated_files_decode_to_a_playable_clip_or_to_nothing()
    {
        var source = new GameObject("fuzz").AddComponent<AudioSource>();
        int clips = 0, refused = 0;
        Mutated.Sample(bytes =>
        {
            var o = AssetDecoders.Decode(new AssetDecodeContext("fuzz", AssetKind.AudioClip, bytes, "fuzz.pkg3d", LoadedBundleResolver.Instance, ComponentRegistry.ForCurrentWorld()));
            if (o is not AudioClip clip)
            {
                Assert.Null(o);
                refused++;
                return;
            }
            clips++;
            Assert.InRange(clip.Channels, 1, 2);
            Assert.InRange(clip.Frequency, 8000, 96000);
            Assert.InRange(clip.Length, 0f, 600f);
            Assert.Equal(clip.Samples * clip.Channels, clip.Data.ReadPcm16().Length);
            source.Clip = clip;
            source.Play();
            source.PlayOnce(clip, 1f);
            _host.Step(0.25f);
        }, iter: 1500, threads: 1);   // sources are main-thread objects
        // Guards the test itself: if the mutations stopped producing one of the two outcomes, half
        // of the checks would silently go unused.
        Assert.True(clips > 0 && refused > 0, $"{clips} decoded, {refused} refused");
    }
}
