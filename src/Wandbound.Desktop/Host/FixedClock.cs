namespace Wandbound.Desktop;

/// <summary>The clock of runs that go as fast as they can (--frames, --script, headless): one frame is a fixed step.</summary>
internal static class FixedClock
{
    public const int FramesPerSecond = 60;

    public const double FrameSeconds = 1.0 / FramesPerSecond;
}
