using Xunit;

namespace Velstra.TestSupport;

/// <summary>A table of cases that needs a display; skipped with the reason when none is set.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: window tests need a display (scripts/test.sh runs them under xvfb-run)";
    }
}
