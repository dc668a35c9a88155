/*
 * Boots a client and checks that the login music starts exactly once, looping and streamed, by
 * reading the events that the null audio device recorded.
 */
using Velk.Client.Core.Lua;
using Velk.Engine.Audio;

namespace Velk.Integration.Tests.Boot;

[Collection("boot")]
public sealed class LoginMusicTests
{
    [Fact]
    public async Task The_login_step_starts_the_login_music_from_its_bundle()
    {
        var build = SampleBuilds.Get("1.0.1");
        await using var c = await BootClient.StartAsync(build, build);
        c.Boot();
        var audio = c.Host.World.GetSystem<AudioSystem>();
        Assert.True(c.StepUntil(() => LuaManager.Sound?.AudioSource is { IsPlaying: true }), "no login music:\n" + c.Errors);
        // Single fails on no play event and also on a second one, so a restarted track is noticed.
        var play = Assert.Single(audio.NullDevice!.Events, e => e.Kind == AudioEventKind.Play);
        Assert.Equal(("bg_login", true, VoiceKind.Stream), (play.Clip, play.Loop, play.VoiceKind));
        // the console's memory report lists the clip
        Assert.Contains(Velk.Client.Debuger.Console.SoundReport!(), s => s.Name == "bg_login" && s.Bytes > 0);
    }
}
