namespace Parade.Tests;

/// <summary>A test that needs a window: skipped, with the reason shown, where no X display exists.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: window tests need an X display (run them under xvfb-run).";
    }
}

/// <summary>A theory of window cases, skipped like <see cref="WindowFactAttribute"/> without a display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: window tests need an X display (run them under xvfb-run).";
    }
}
