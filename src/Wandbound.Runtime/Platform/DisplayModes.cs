namespace Wandbound.Runtime;

/// <summary>A window or screen size in pixels.</summary>
public readonly record struct Resolution(int Width, int Height)
{
    public override string ToString() => $"{Width}×{Height}";
}

/// <summary>What the host knows of the monitor: the sizes the settings may offer and its refresh rate.</summary>
public sealed class DisplayModes
{
    /// <summary>The sizes offered, smallest first; a host without a monitor offers the reference size only.</summary>
    public IReadOnlyList<Resolution> Modes { get; set; } = [new(1280, 720)];

    /// <summary>The monitor's own size (the full-screen default).</summary>
    public Resolution Native { get; set; } = new(1280, 720);

    /// <summary>The monitor's refresh rate in Hz, 0 when unknown.</summary>
    public int RefreshRate { get; set; }
}
