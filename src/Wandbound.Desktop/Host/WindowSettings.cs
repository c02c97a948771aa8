using System.Globalization;
using Raylib_cs;
using Wandbound.Runtime;

namespace Wandbound.Desktop;

/// <summary>
/// The window mode and size of the player's settings: the size the window opens with, the monitor's
/// modes for the settings view, the mode applied before the first frame is drawn, and again whenever
/// the settings are saved with another mode or size (on the game thread, between frames).
/// </summary>
internal sealed class WindowSettings : IDisposable
{
    /// <summary>The common sizes offered besides the monitor's own, where they fit on it.</summary>
    internal static readonly IReadOnlyList<Resolution> CommonSizes =
    [
        new(1024, 576), new(1280, 720), new(1280, 800), new(1366, 768), new(1440, 900), new(1600, 900),
        new(1680, 1050), new(1920, 1080), new(1920, 1200), new(2560, 1080), new(2560, 1440), new(3440, 1440), new(3840, 2160),
    ];

    private static readonly Resolution DefaultWindow = new(1280, 720);

    private readonly Engine engine;
    private (WindowMode Mode, Resolution Size)? applied;
    private bool pending = true;

    public WindowSettings(Engine engine)
    {
        this.engine = engine;
        var monitor = Raylib.GetCurrentMonitor();
        var native = new Resolution(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        engine.Display.Native = native.Width > 0 && native.Height > 0 ? native : DefaultWindow;
        engine.Display.Modes = Modes(engine.Display.Native);
        engine.Display.RefreshRate = Raylib.GetMonitorRefreshRate(monitor);
        engine.Settings.Changed += OnChanged;
    }

    /// <summary>The size to open the window with: the stored size of a window, else 1280×720.</summary>
    public static (int Width, int Height) StartSize(PlayerSettings settings) =>
        settings.WindowMode == WindowMode.Windowed && settings.ResolutionWidth > 0 && settings.ResolutionHeight > 0
            ? (settings.ResolutionWidth, settings.ResolutionHeight)
            : (DefaultWindow.Width, DefaultWindow.Height);

    /// <summary>The sizes offered on a monitor: the common ones that fit, and the monitor's own, smallest first.</summary>
    internal static IReadOnlyList<Resolution> Modes(Resolution native) =>
        [.. CommonSizes.Where(r => r.Width <= native.Width && r.Height <= native.Height).Append(native).Distinct().OrderBy(r => r.Width * r.Height).ThenBy(r => r.Width)];

    /// <summary>The size a mode is shown at: a window's stored size (within the monitor), the monitor's own when borderless, the stored mode full screen.</summary>
    internal static Resolution SizeFor(PlayerSettings settings, Resolution native)
    {
        var stored = settings.ResolutionWidth > 0 && settings.ResolutionHeight > 0 ? new Resolution(settings.ResolutionWidth, settings.ResolutionHeight) : (Resolution?)null;
        return settings.WindowMode switch
        {
            WindowMode.Borderless => native,
            WindowMode.Fullscreen => stored ?? native,
            _ => stored is { } s ? new Resolution(Math.Min(s.Width, native.Width), Math.Min(s.Height, native.Height)) : DefaultWindow,
        };
    }

    /// <summary>Applies a changed mode or size; call once a frame before drawing.</summary>
    public void Update()
    {
        if (!pending)
        {
            return;
        }

        pending = false;
        var settings = engine.Settings;
        var size = SizeFor(settings, engine.Display.Native);
        if (applied is { } last && last.Mode == settings.WindowMode && last.Size == size)
        {
            return;
        }

        applied = (settings.WindowMode, size);
        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
        }

        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        switch (settings.WindowMode)
        {
            case WindowMode.Borderless:
                Raylib.ToggleBorderlessWindowed();
                break;
            case WindowMode.Fullscreen:
                // Full screen takes the window's size as the monitor's mode.
                Raylib.SetWindowSize(size.Width, size.Height);
                Raylib.ToggleFullscreen();
                break;
            default:
                Raylib.SetWindowSize(size.Width, size.Height);
                var monitor = Raylib.GetCurrentMonitor();
                var at = Raylib.GetMonitorPosition(monitor);
                Raylib.SetWindowPosition((int)at.X + ((engine.Display.Native.Width - size.Width) / 2), (int)at.Y + ((engine.Display.Native.Height - size.Height) / 2));
                break;
        }

        engine.Logger.Info(string.Create(CultureInfo.InvariantCulture, $"Window: {settings.WindowMode} {size} on a {engine.Display.Native} monitor at {engine.Display.RefreshRate} Hz."));
    }

    public void Dispose() => engine.Settings.Changed -= OnChanged;

    private void OnChanged() => pending = true;
}
