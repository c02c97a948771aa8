/*
 * Checks what is decided about the command line before a window opens: which display would be
 * used, whether the options fit together, and whether the script, output and data paths can be
 * used. xUnit makes a new instance for every test case, so the constructor gives each one its own
 * temporary folder with a content folder holding a single scene, Boot, and Dispose removes it. The
 * checks answer by value: either a fault text or null, or a usable result or null with the fault
 * in an out parameter. Display cases pass their environment variables in through a lookup
 * function, so the variables of the machine running the tests play no part.
 */
using System.Net;
using System.Net.Sockets;

namespace Wandbound.Desktop.Tests;

public sealed class CommandLineChecksTests : IDisposable
{
    /// <summary>
    /// The GUID keeps the folder apart from those of other cases and of other runs on the same
    /// machine.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wandbound-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineChecksTests()
    {
        // CreateDirectory makes every missing parent, so this one call also creates dir and the
        // content folder.
        Directory.CreateDirectory(Path.Combine(dir, "content", "scenes"));
        // The scene is known by its file name without the extension, which is why the
        // unknown-scene fault below lists "Boot".
        File.WriteAllText(Path.Combine(dir, "content", "scenes", "Boot.yaml"), "objects: []\n");
    }

    public void Dispose() => Directory.Delete(dir, true);

    private string Content => Path.Combine(dir, "content");

    /// <summary>
    /// The number after the dot is dropped, so ":99.0" gives display 99. An IPv6 host keeps its
    /// brackets and its inner colons, so "[::1]:2" gives host "[::1]" and display 2.
    /// </summary>
    [Theory]
    [InlineData(":0", "", "", 0)]
    [InlineData(":99.0", "", "", 99)]
    [InlineData("unix:3", "", "unix", 3)]
    [InlineData("localhost:10.0", "", "localhost", 10)]
    [InlineData("tcp/example.org:1", "tcp", "example.org", 1)]
    [InlineData("[::1]:2", "", "[::1]", 2)]
    public void X_display_names_are_read_into_protocol_host_and_number(string name, string protocol, string host, int display)
    {
        Assert.Equal((protocol, host, display), DisplayProbe.ParseX(name));
    }

    /// <summary>
    /// Bad names give null and no exception, even 99999999999, which does not fit an int (at most
    /// 2147483647).
    /// </summary>
    [Theory]
    [InlineData("nonsense")]
    [InlineData(":")]
    [InlineData(":x")]
    [InlineData(":-1")]
    [InlineData(":99999999999")]
    public void Strings_that_are_no_display_name_are_not_taken_for_one(string name)
    {
        Assert.Null(DisplayProbe.ParseX(name));
    }

    /// <summary>
    /// A display without a host is looked for at a Unix socket named after its number, and a
    /// Wayland name is joined to XDG_RUNTIME_DIR, so without that variable there is no path to try.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "are unset")]
    [InlineData(":57321", null, null, "no X server listens at /tmp/.X11-unix/X57321")]
    [InlineData("nonsense", null, null, "is not a display name")]
    [InlineData(null, "wayland-57321", null, "XDG_RUNTIME_DIR")]
    [InlineData(null, "wayland-57321", "/nonexistent-run", "nothing listens at /nonexistent-run/wayland-57321")]
    public void A_display_that_is_unset_or_does_not_answer_is_named_before_any_window_opens(string? x, string? wayland, string? runtime, string why)
    {
        // On other systems the case returns early and counts as passed, not as skipped.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // GetValueOrDefault gives null both for a null value and for a name not in the dictionary,
        // so either way the variable reads as unset.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = x, ["WAYLAND_DISPLAY"] = wayland, ["XDG_RUNTIME_DIR"] = runtime };
        Assert.Contains(why, DisplayProbe.WhyNoDisplay(n => env.GetValueOrDefault(n)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_Wayland_socket_that_answers_is_a_display()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A Unix socket path may hold only about 100 bytes, so keep the folder and file names
        // short.
        var socketPath = Path.Combine(dir, "wayland-test");
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(socketPath));
        // Nobody calls Accept: the system completes a connection to a listening socket by itself,
        // which is enough to count as an answer.
        listener.Listen(1);
        var env = new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = "wayland-test", ["XDG_RUNTIME_DIR"] = dir };

        Assert.Null(DisplayProbe.WhyNoDisplay(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void A_TCP_display_where_nothing_listens_is_named_with_its_port()
    {
        // A port just freed: nothing listens there.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port; the number can be read only once the listener
        // has started.
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // X display n listens on TCP port 6000 + n, so port 43210 is display 37210. A port below
        // 6000 would need a negative display number, which is no display name.
        if (port < 6000 || !OperatingSystem.IsLinux())
        {
            return;
        }

        var env = new Dictionary<string, string?> { ["DISPLAY"] = $"127.0.0.1:{port - 6000}" };
        Assert.Contains($"no X server at 127.0.0.1:{port}", DisplayProbe.WhyNoDisplay(n => env.GetValueOrDefault(n)), StringComparison.Ordinal);
    }

    /// <summary>
    /// "Boot/../Boot" would lead to a scene that exists, yet it is refused, because the option
    /// takes a name and not a path. Leaving out both frames and screenshot is allowed.
    /// </summary>
    [Theory]
    [InlineData(null, "shot.png", "Boot", "--screenshot needs --frames")]
    [InlineData(10, null, "../../etc/passwd", "--scene needs the name of a scene")]
    [InlineData(10, null, "Boot/../Boot", "--scene needs the name of a scene")]
    [InlineData(10, null, "Nowhere", "no scene named 'Nowhere'; the scenes are: Boot")]
    [InlineData(10, "shot.png", "Boot", null)]
    [InlineData(null, null, "Boot", null)]
    public void Options_that_cannot_be_carried_out_are_named(int? frames, string? screenshot, string scene, string? fault)
    {
        var found = CommandLineChecks.OptionFault(frames, screenshot, Content, scene);
        if (fault == null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.StartsWith(fault, found, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void An_output_file_needs_a_folder_that_can_be_made_and_no_folder_or_FIFO_in_its_place()
    {
        // No folder can be made below an ordinary file, whatever rights the user has, so this
        // failure does not depend on permissions.
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "");

        Assert.Equal(Path.Combine(dir, "new", "shot.png"), CommandLineChecks.PrepareOutputFile(Path.Combine(dir, "new", "shot.png"), "screenshot", out _));
        // Making the missing parent folder is a side effect of the check.
        Assert.True(Directory.Exists(Path.Combine(dir, "new")));
        Assert.Null(CommandLineChecks.PrepareOutputFile(Path.Combine(file, "shot.png"), "screenshot", out var under));
        Assert.Contains("cannot be made", under, StringComparison.Ordinal);
        Assert.Null(CommandLineChecks.PrepareOutputFile(dir, "screenshot", out var onFolder));
        Assert.Contains("something other than a file", onFolder, StringComparison.Ordinal);
        if (OperatingSystem.IsLinux())
        {
            Assert.Null(CommandLineChecks.PrepareOutputFile("/dev/null", "screenshot", out _));
        }
    }

    [Fact]
    public void A_script_is_read_only_from_a_regular_file()
    {
        var script = Path.Combine(dir, "ok.wbs");
        File.WriteAllText(script, "frames 1\n");
        Assert.NotNull(CommandLineChecks.LoadScript(script, out _));

        Assert.Null(CommandLineChecks.LoadScript(Path.Combine(dir, "missing.wbs"), out var missing));
        Assert.StartsWith("no script file", missing, StringComparison.Ordinal);
        Assert.Null(CommandLineChecks.LoadScript(dir, out var folder));
        Assert.Contains("folder", folder, StringComparison.Ordinal);
        if (OperatingSystem.IsLinux())
        {
            // Opening a FIFO to read waits until someone opens it to write. Nobody does here, so a
            // LoadScript that opened the path before looking at its kind would hang this test.
            var fifo = Path.Combine(dir, "fifo.wbs");
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo]))
            {
                mkfifo.WaitForExit();
            }

            Assert.Null(CommandLineChecks.LoadScript(fifo, out var notRegular));
            Assert.Contains("not a regular file", notRegular, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_file_in_place_of_the_data_folder_is_named()
    {
        var file = Path.Combine(dir, "data-file");
        File.WriteAllText(file, "");

        Assert.Null(CommandLineChecks.PrepareDataDirectory(file, out var fault));
        Assert.Equal($"the data folder {file} (from --data-dir) is a file, not a folder", fault);
        Assert.Null(CommandLineChecks.PrepareDataDirectory(Path.Combine(file, "below"), out var below));
        Assert.Contains("cannot be made", below, StringComparison.Ordinal);
        Assert.Equal(Path.Combine(dir, "data"), CommandLineChecks.PrepareDataDirectory(Path.Combine(dir, "data"), out _));
    }
}
