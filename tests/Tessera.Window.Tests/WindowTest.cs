namespace Tessera.Window.Tests;

/// <summary>
/// Base of the tests that open a real window. Without an X display they fail at once with what to do, instead of
/// each failing later with the window's own error.
/// </summary>
public abstract class WindowTest
{
    protected WindowTest() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "The window tests need an X display, and DISPLAY is not set. Start one (Xvfb -displayfd 1 &, then export DISPLAY=:N with the number it prints) or run .ci/run, which does.");
}
