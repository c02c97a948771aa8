using System.Globalization;
using System.Net.Sockets;

namespace Wandbound.Desktop;

/// <summary>
/// Finds out, before the window library is asked to open a window, whether a display server answers:
/// asked for one that is not there, the library ends the process with a segmentation fault instead of
/// an error. An X display is tried by connecting to its socket (/tmp/.X11-unix/Xn, or TCP port 6000+n
/// for host:n), a Wayland one by connecting to its socket in XDG_RUNTIME_DIR. Only Linux needs it.
/// </summary>
internal static class DisplayProbe
{
    private static readonly TimeSpan TcpTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Null when a display answers, else why none does (for the message that names --headless).</summary>
    public static string? WhyNoDisplay(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var x = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
        {
            return "DISPLAY and WAYLAND_DISPLAY are unset";
        }

        var faults = new List<string>();
        if (!string.IsNullOrEmpty(x))
        {
            if (ProbeX(x) is not { } fault)
            {
                return null;
            }

            faults.Add(fault);
        }

        if (!string.IsNullOrEmpty(wayland))
        {
            if (ProbeWayland(wayland, environment("XDG_RUNTIME_DIR")) is not { } fault)
            {
                return null;
            }

            faults.Add(fault);
        }

        return string.Join("; ", faults);
    }

    /// <summary>The parts of an X display name "[protocol/][host]:display[.screen]", or null when it is none.</summary>
    internal static (string Protocol, string Host, int Display)? ParseX(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var protocol = "";
        var rest = name;
        var slash = name.IndexOf('/', StringComparison.Ordinal);
        var colon = name.LastIndexOf(':');
        if (slash > 0 && (colon < 0 || slash < colon))
        {
            protocol = name[..slash];
            rest = name[(slash + 1)..];
            colon = rest.LastIndexOf(':');
        }

        if (colon < 0)
        {
            return null;
        }

        var number = rest[(colon + 1)..];
        var dot = number.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0)
        {
            number = number[..dot];
        }

        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var display) || display > 59535)
        {
            return null;
        }

        return (protocol, rest[..colon], display);
    }

    private static string? ProbeX(string name) => ProbeXSocket(name) ?? ProbeXHandshake(name);

    // A server that answers may still refuse this client (no cookie): the window library then crashes
    // too. Xlib's own open, as the window library does it, settles that; without Xlib the socket decides.
    private static string? ProbeXHandshake(string name)
    {
        try
        {
            var display = Xlib.XOpenDisplay(name);
            if (display == IntPtr.Zero)
            {
                return $"DISPLAY '{name}' answers but refuses this program (see XAUTHORITY and xhost)";
            }

            _ = Xlib.XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static string? ProbeXSocket(string name)
    {
        // A path (as some systems hand out) is the socket itself.
        if (name.StartsWith('/'))
        {
            return ConnectUnix(name, abstractName: false) ? null : $"DISPLAY '{name}' does not answer: nothing listens at {name}";
        }

        if (ParseX(name) is not var (protocol, host, display))
        {
            return $"DISPLAY '{name}' is not a display name (expected :0, host:0 or the like)";
        }

        var local = host.Length == 0 || host == "unix" || protocol == "unix";
        if (local && protocol is "" or "unix" or "local")
        {
            var socket = "/tmp/.X11-unix/X" + display.ToString(CultureInfo.InvariantCulture);
            return ConnectUnix(socket, abstractName: true) || ConnectUnix(socket, abstractName: false)
                ? null
                : $"DISPLAY '{name}' does not answer: no X server listens at {socket}";
        }

        var port = 6000 + display;
        return ConnectTcp(host.Length == 0 ? "localhost" : host, port) ? null : $"DISPLAY '{name}' does not answer: no X server at {host}:{port}";
    }

    private static string? ProbeWayland(string name, string? runtimeDir)
    {
        string socket;
        if (Path.IsPathRooted(name))
        {
            socket = name;
        }
        else if (string.IsNullOrEmpty(runtimeDir))
        {
            return $"WAYLAND_DISPLAY '{name}' is set but XDG_RUNTIME_DIR, where its socket lives, is not";
        }
        else
        {
            socket = Path.Combine(runtimeDir, name);
        }

        return ConnectUnix(socket, abstractName: false) ? null : $"WAYLAND_DISPLAY '{name}' does not answer: nothing listens at {socket}";
    }

    private static bool ConnectUnix(string path, bool abstractName)
    {
        if (!abstractName && !File.Exists(path))
        {
            return false;
        }

        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // Linux's X servers also listen on the abstract name, which needs no file in /tmp.
            socket.Connect(new UnixDomainSocketEndPoint(abstractName ? "\0" + path : path));
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool ConnectTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(TcpTimeout) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException or ArgumentException)
        {
            return false;
        }
    }

    private static class Xlib
    {
        // Classic imports: the source-generated kind needs unsafe code in this assembly for two calls at start.
#pragma warning disable SYSLIB1054, CA5392
        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        internal static extern IntPtr XOpenDisplay([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        internal static extern int XCloseDisplay(IntPtr display);
#pragma warning restore SYSLIB1054, CA5392
    }
}
