namespace Ui.Tests;

/// <summary>A test that opens a window: skipped, saying why, when there is no display (./test.sh gives one).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
                       !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!display) Skip = "No display (DISPLAY is unset): run under xvfb-run -a -s \"-screen 0 1280x720x24\".";
    }
}

/// <summary>A table of window cases: skipped as <see cref="WindowFactAttribute"/> is, when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
                       !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!display) Skip = "No display (DISPLAY is unset): run under xvfb-run -a -s \"-screen 0 1280x720x24\".";
    }
}
