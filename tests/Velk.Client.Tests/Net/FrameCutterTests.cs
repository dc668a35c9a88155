/*
 * Checks the cutting of a byte stream into frames, each a two-byte length, low byte first,
 * followed by that many body bytes. Feed takes the bytes of one read and calls the receiver for
 * each completed body, while Pending counts the bytes held for the next read. Frame does the
 * reverse and puts the length in front of a body.
 */
using Velk.Protocol;

namespace Velk.Client.Tests.Net;

public class FrameCutterTests
{
    /// <summary>
    /// All chunks go through the same cutter, so bytes held after one chunk are joined with the
    /// next.
    /// </summary>
    private static List<string> Cut(FrameCutter cutter, params string[] chunks)
    {
        var frames = new List<string>();
        foreach (var chunk in chunks)
            cutter.Feed(Hex.Bytes(chunk), body => frames.Add(Hex.Of(body)));
        return frames;
    }

    // Chunk sequences: what arrives in which reads, the bodies delivered, the bytes left held.
    public static TheoryData<string, string[], string[], int> Sequences => new()
    {
        { "two frames in one chunk, third incomplete",
            ["02 00 AA BB 01 00 CC 03 00 01"], ["AA BB", "CC"], 3 },
        { "split right after the length",
            ["03 00", "01 02 03"], ["01 02 03"], 0 },
        { "split inside the length",
            ["03", "00 01 02 03"], ["01 02 03"], 0 },
        { "one byte per chunk",
            ["04", "00", "7D", "00", "00", "00"], ["7D 00 00 00"], 0 },
        { "incomplete tail kept across reads",
            ["05 00 01 02", "03", "04"], [], 6 },
        { "empty body ending the data waits",
            ["00 00"], [], 2 },
        { "empty body delivered once more bytes come",
            ["00 00", "01"], [""], 1 },
        { "one-byte body",
            ["01 00 7F"], ["7F"], 0 },
        { "frame completes, next starts in same chunk",
            ["02 00 01", "02 02 00 03"], ["01 02"], 3 },
    };

    /// <summary>
    /// Pending includes the length bytes: after 05 00 01 02 03 04 six of seven bytes are held. A
    /// frame 00 00 at the end of the data is held back as well, and is delivered only when a
    /// further byte arrives.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Chunk_sequences_deliver_whole_frames_in_order(string name, string[] chunks, string[] expected, int pending)
    {
        var cutter = new FrameCutter();
        var frames = Cut(cutter, chunks);
        Assert.True(expected.SequenceEqual(frames), name + ": got [" + string.Join(" | ", frames) + "]");
        Assert.Equal(pending, cutter.Pending);
    }

    [Fact]
    public void A_frame_byte_by_byte_is_delivered_exactly_once_after_its_last_byte()
    {
        // The frame has 302 bytes, two for the length and 300 for the body.
        var frame = FrameCutter.Frame(Enumerable.Range(0, 300).Select(i => (byte)i).ToArray());
        var cutter = new FrameCutter(16);
        int count = 0;
        for (int i = 0; i < frame.Length; i++)
        {
            cutter.Feed(frame.AsSpan(i, 1), body =>
            {
                count++;
                Assert.Equal(300, body.Length);
            });
            // Checked after each byte, so both an early and a repeated delivery would fail.
            Assert.Equal(i == frame.Length - 1 ? 1 : 0, count);
        }
        Assert.Equal(0, cutter.Pending);
    }

    /// <summary>
    /// 65535 is the largest length two bytes can state, so one byte more is refused when the frame
    /// is built.
    /// </summary>
    [Fact]
    public void Largest_body_fits_and_a_larger_one_is_refused()
    {
        var frame = FrameCutter.Frame(new byte[65535]);
        Assert.Equal(Hex.Bytes("FF FF"), frame[..2]);
        var cutter = new FrameCutter();
        // Starts at -1 so that a missing delivery cannot pass for an empty body.
        int got = -1;
        cutter.Feed(frame, b => got = b.Length);
        Assert.Equal(65535, got);
        Assert.Throws<ArgumentException>(() => FrameCutter.Frame(new byte[65536]));
    }

    /// <summary>
    /// The frame whose receiver throws counts as consumed and is not held for another try; only the
    /// three bytes of the CC frame remain.
    /// </summary>
    [Fact]
    public void A_throwing_receiver_keeps_earlier_frames_delivered_and_the_rest_held()
    {
        var cutter = new FrameCutter();
        var got = new List<string>();
        Assert.Throws<InvalidOperationException>(() =>
            cutter.Feed(Hex.Bytes("01 00 AA 01 00 BB 01 00 CC"), b =>
            {
                got.Add(Hex.Of(b));
                if (b[0] == 0xBB) throw new InvalidOperationException();
            }));
        Assert.Equal(["AA", "BB"], got);
        Assert.Equal(3, cutter.Pending);
    }
}
