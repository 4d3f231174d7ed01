using Xunit;

namespace Velstra.TestSupport;

/// <summary>A test that needs a display; skipped with the reason when none is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: window tests need a display (scripts/test.sh runs them under xvfb-run)";
    }
}
