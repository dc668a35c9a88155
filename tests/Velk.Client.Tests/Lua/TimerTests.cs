/*
 * Checks the timer manager, which calls TimerUpdate on its registered entries about once per
 * second of game time. Targets are C# components, here Ticker, or Lua tables that supply the
 * method directly or through a metatable. Time passes through Seconds, which runs ten frames of
 * 0.1 s per second, so no test waits in real time. Removal is settled at a tick, so a test must
 * let time pass before it looks at Entries.
 */
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Scripting;
using Velk.Testing;

namespace Velk.Client.Tests.Lua;

public sealed class TimerTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Minimal C# target: it counts the calls it receives, for comparison with the tick count kept
    /// in its TimerInfo.
    /// </summary>
    private sealed class Ticker : Behaviour, ITimerBehaviour
    {
        public int Ticks;
        public void TimerUpdate() => Ticks++;
    }

    private TimerManager Timer => LuaManager.Timer!;

    /// <summary>Runs whole seconds of game time.</summary>
    private void Seconds(int n) => _f.Host.Run(n * 10, 0.1f);

    [Fact]
    public void EntriesTickOncePerSecond()
    {
        var go = new GameObject("t");
        var ticker = go.AddComponent<Ticker>();
        var info = new TimerInfo("ticker", ticker);
        Timer.AddTimerEvent(info);
        // Adding the same entry twice must leave one in the list; a duplicate would double the
        // ticks. The range of 3 to 4 allows for where the first tick falls within the period.
        Timer.AddTimerEvent(info);
        Seconds(3);
        Assert.InRange(ticker.Ticks, 3, 4);
        Assert.Equal(ticker.Ticks, info.tick);
        Assert.Single(Timer.Entries);
    }

    [Fact]
    public void StopRemoveAndResume()
    {
        var a = new GameObject("a").AddComponent<Ticker>();
        var b = new GameObject("b").AddComponent<Ticker>();
        var c = new GameObject("c").AddComponent<Ticker>();
        var ia = new TimerInfo("a", a);
        var ib = new TimerInfo("b", b);
        var ic = new TimerInfo("c", c);
        foreach (var i in new[] { ia, ib, ic }) Timer.AddTimerEvent(i);
        Seconds(1);
        // Baselines taken after one second of normal ticking, so the checks below measure just
        // what stop, remove and resume change. Afterwards the stopped entry is silent but still
        // listed, whereas the removed one is gone from the list.
        int a0 = a.Ticks, b0 = b.Ticks, c0 = c.Ticks;
        Timer.StopTimerEvent(ia);
        Timer.ResumeTimerEvent(ia);      // does not clear the stop mark
        Timer.RemoveTimerEvent(ib);
        Timer.ResumeTimerEvent(ib);      // removed and resumed before the tick: keeps running
        Timer.RemoveTimerEvent(ic);
        Seconds(2);
        Assert.Equal(a0, a.Ticks);
        Assert.True(b.Ticks > b0);
        Assert.Equal(c0, c.Ticks);
        Assert.DoesNotContain(ic, Timer.Entries);
        Assert.Contains(ia, Timer.Entries);
    }

    [Fact]
    public void TwoStartsTickTwicePerPeriodUntilStopped()
    {
        var t = new GameObject("t").AddComponent<Ticker>();
        Timer.AddTimerEvent(new TimerInfo("t", t));
        Seconds(1);
        // The timer is already running, so this adds a second tick source beside the first. Three
        // seconds then give about six ticks, with one either way allowed. A single StopTimer must
        // end both sources.
        Timer.StartTimer(1);
        int before = t.Ticks;
        Seconds(3);
        Assert.InRange(t.Ticks - before, 5, 7);
        Timer.StopTimer();
        before = t.Ticks;
        Seconds(3);
        Assert.Equal(before, t.Ticks);
    }

    [Fact]
    public void ALuaTableWithTimerUpdateIsATarget()
    {
        // The plain table has no TimerUpdate: it may be registered, but its tick stays at 0
        // because no call is made. The clock table's own count and the count in its info must
        // agree.
        _f.State.DoString("""
            clock = { ticks = 0 }
            function clock:TimerUpdate() self.ticks = self.ticks + 1 end
            info = TimerInfo.New("clock", clock)
            LuaManager.Timer:AddTimerEvent(info)
            plain = TimerInfo.New("plain", {})
            LuaManager.Timer:AddTimerEvent(plain)
            """);
        Seconds(3);
        Assert.InRange((long)_f.Global("clock.ticks")!, 3, 4);
        Assert.Equal(_f.Global("clock.ticks"), _f.Global("info.tick"));
        Assert.Equal(0L, _f.Global("plain.tick"));
        Assert.Equal("clock", _f.Global("info.className"));
        _f.State.DoString("LuaManager.Timer:RemoveTimerEvent(info) LuaManager.Timer:RemoveTimerEvent(plain)");
        // One more second lets a tick pass, at which the two marked entries leave the list.
        Seconds(1);
        Assert.Empty(Timer.Entries);
    }

    [Fact]
    public void AnInstanceWhoseClassHasTimerUpdateIsATarget()
    {
        // Script objects usually get their methods from a class through __index.
        AppConst.bDebugLog = true;
        // Clock.new returns an instance that finds TimerUpdate through __index. The second target
        // raises an error on that very lookup; it must be logged, leave badInfo at 0 ticks and not
        // keep the good entry from ticking.
        _f.State.DoString("""
            Clock = {}
            Clock.__index = Clock
            function Clock.new() return setmetatable({ ticks = 0 }, Clock) end
            function Clock:TimerUpdate() self.ticks = self.ticks + 1 end
            c = Clock.new()
            info = TimerInfo.New("clock", c)
            LuaManager.Timer:AddTimerEvent(info)
            bad = setmetatable({}, { __index = function() error("no such member") end })
            badInfo = TimerInfo.New("bad", bad)
            LuaManager.Timer:AddTimerEvent(badInfo)
            """);
        Seconds(3);
        Assert.InRange((long)_f.Global("c.ticks")!, 3, 4);
        Assert.Equal(_f.Global("c.ticks"), _f.Global("info.tick"));
        Assert.Equal(0L, _f.Global("badInfo.tick"));
        Assert.Contains(_f.Errors, e => e.Contains("no such member"));
    }

    [Fact]
    public void EmptyListTicksDoNothing()
    {
        Seconds(2);
        Assert.Empty(Timer.Entries);
        Assert.Equal(1f, Timer.Interval);
    }
}
