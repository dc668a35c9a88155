namespace Velk.Integration.Tests.Support;

/// <summary>Window tests run only where a display is available (CI starts Xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display";
    }
}

/// <summary>A table of window cases, run only where a display is available.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display";
    }
}

public static class TestOutput
{
    /// <summary>A folder beside the test assembly where screenshots are kept for a person to look at.</summary>
    public static string Dir
    {
        get
        {
            var d = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(d);
            return d;
        }
    }
}
