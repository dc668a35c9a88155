/*
 * Sends hand-written bytes to a ScriptedGameServer and checks how far each frame is decoded, that
 * a FrameReceived handler can answer, and that Stop ends the session.
 */
using System.Net.Sockets;
using Velk.LocalServers.Game;
using Velk.Protocol.Proto;

namespace Velk.Tools.Tests.Game;

public sealed class ScriptedGameServerTests
{
    [Fact]
    public void Records_frames_decoded_as_far_as_they_go_and_answers_from_a_script()
    {
        using var server = new ScriptedGameServer();
        server.Start();
        server.FrameReceived += (session, frame) =>
        {
            if (frame.Record is CSEnterPortal p) session.SendScene(126, new SCEnterPortal { PortalId = p.PortalId });
        };
        using var tcp = new TcpClient();
        tcp.Connect("127.0.0.1", server.Port);
        var stream = tcp.GetStream();
        // A frame is a little-endian length, a two-byte id and the payload; for a record, the
        // payload is its own length and then its bytes. The second frame announces two record
        // bytes but holds one, so it keeps its id and has no record. The third is too short for an
        // id and gets -1.
        byte[] wire =
        [
            0x06, 0x00, 0x7D, 0x00, 0x02, 0x00, 0x08, 0x05,   // portal 5
            0x05, 0x00, 0x7D, 0x00, 0x02, 0x00, 0x08,         // portal, record cut short
            0x01, 0x00, 0x07,                                 // body without a whole id
            0x04, 0x00, 0xD0, 0x07, 0xAA, 0xBB,               // script id 2000
        ];
        stream.Write(wire);
        var frames = server.WaitForFrames(4, TimeSpan.FromSeconds(5));
        Assert.Equal(5, Assert.IsType<CSEnterPortal>(frames[0].Record).PortalId);
        Assert.Equal(125, frames[1].Id);
        Assert.Null(frames[1].Record);
        Assert.Equal(-1, frames[2].Id);
        Assert.Equal(2000, frames[3].Id);
        Assert.Equal(new byte[] { 0xAA, 0xBB }, frames[3].Payload);

        var answer = new byte[8];
        // Read may return only part of the answer, so it is repeated until all 8 bytes are there.
        int read = 0;
        stream.ReadTimeout = 5000;
        while (read < answer.Length) read += stream.Read(answer, read, answer.Length - read);
        Assert.Equal(new byte[] { 0x06, 0x00, 0x7E, 0x00, 0x02, 0x00, 0x08, 0x05 }, answer);

        // The client is still connected here, so Stop itself has to bring the session count to
        // zero.
        server.Stop();
        Assert.False(server.IsRunning);
        Assert.Equal(0, server.SessionCount);
    }
}
