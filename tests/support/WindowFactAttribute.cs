using RunaEngine;
using Xunit;

namespace Quarn.Testing;

/// <summary>
/// A fact that needs a real window. Where no display exists the test is reported as skipped with the
/// reason, instead of hanging or failing on the window system.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        string? why = GameWindow.WhyUnavailable();
        if (why != null) Skip = why;
    }
}

/// <summary>A theory that needs a real window; skipped with the reason where no display exists.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        string? why = GameWindow.WhyUnavailable();
        if (why != null) Skip = why;
    }
}
