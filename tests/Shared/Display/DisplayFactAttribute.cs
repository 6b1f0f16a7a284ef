namespace Zelka.Tests;

/// <summary>A test that needs a window: skipped with a message when no DISPLAY is set.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: run under xvfb-run -a to draw.";
        }
    }
}
