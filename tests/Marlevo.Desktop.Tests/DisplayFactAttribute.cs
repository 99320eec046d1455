namespace Marlevo.Desktop.Tests;

/// <summary>A test that needs a display to open a window; skipped when DISPLAY is not set
/// (run these under <c>xvfb-run -a</c> on a machine without one).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "No display: set DISPLAY (for example run under xvfb-run -a).";
    }
}
