using System.Globalization;

namespace Velk.Client.Debuger;

/// <summary>The frame-rate read-out: each frame adds time scale ÷ frame time; every interval shows the mean.</summary>
internal sealed class FpsCounter
{
    public const float Interval = 0.5f;
    private float _sum, _elapsed;
    private int _frames;

    public string Text { get; private set; } = "";

    public void Tick(float timeScale, float frameTime)
    {
        if (frameTime <= 0f) return;
        _sum += timeScale / frameTime;
        _frames++;
        _elapsed += frameTime;
        if (_elapsed < Interval) return;
        Text = (_sum / _frames).ToString("0", CultureInfo.InvariantCulture);
        _sum = 0;
        _frames = 0;
        _elapsed = 0;
    }
}

/// <summary>The memory read-out, refreshed at most once per second.</summary>
internal sealed class MemoryCounter
{
    public const float Interval = 1f;
    private float _last = float.NegativeInfinity;

    public string Text { get; private set; } = "";

    public void Tick(float now)
    {
        if (now - _last < Interval) return;
        _last = now;
        const float mib = 1f / 1048576f;
        float total = Environment.WorkingSet * mib;
        float alloc = GC.GetGCMemoryInfo().HeapSizeBytes * mib;
        float heap = GC.GetTotalMemory(false) * mib;
        var inv = CultureInfo.InvariantCulture;
        Text = "MEM(TOTAL):" + total.ToString("0.0", inv) + "MB\nMEM(ALLOC):" + alloc.ToString("0.0", inv) + "MB\nMEM(HEAP):" + heap.ToString("0.0", inv) + "MB";
    }
}
