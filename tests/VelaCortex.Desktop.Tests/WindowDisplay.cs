namespace VelaCortex.Desktop.Tests;

/// <summary>Window tests need a display: on CI a missing one is a failure, elsewhere the test is skipped.</summary>
internal static class WindowDisplay
{
    public static void Require()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!hasDisplay && Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail("DISPLAY is not set; window tests must run under a display (e.g. xvfb-run) when CI=true.");
        }

        Skip.IfNot(hasDisplay, "DISPLAY is not set: run under xvfb-run to test the window.");
    }
}
