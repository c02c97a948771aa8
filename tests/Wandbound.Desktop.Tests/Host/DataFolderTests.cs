/*
 * Pins the order in which ContentLocator.DataDirectory looks for the data folder: the option, then
 * WANDBOUND_DATA_DIR, then the place usual for the system. System, environment, home and roaming
 * folder are passed in as arguments, so every system's rule can be tested on one machine.
 */
namespace Wandbound.Desktop.Tests.Host;

public sealed class DataFolderTests
{
    private const string Home = "/home/pupil";
    private const string Roaming = @"C:\Users\pupil\AppData\Roaming";

    /// <summary>
    /// Expected paths are built with Path.Combine because the separator follows the machine running
    /// the tests, not the system named in the row. The last row shows that an empty option and an
    /// empty variable count as unset.
    /// </summary>
    public static TheoryData<string?, string, string, string, string> Cases() => new()
    {
        // option, system, environment (NAME=value;…), Windows roaming folder, expected
        { "/tmp/mine", "Windows", "WANDBOUND_DATA_DIR=/tmp/env", Roaming, "/tmp/mine" },
        { null, "MacOS", "WANDBOUND_DATA_DIR=/tmp/env;XDG_DATA_HOME=/xdg", "", "/tmp/env" },
        { null, "Windows", "XDG_DATA_HOME=/xdg", Roaming, Path.Combine(Roaming, "Wandbound") },
        { null, "Windows", @"APPDATA=D:\Roaming", "", Path.Combine(@"D:\Roaming", "Wandbound") },
        { null, "Windows", "", "", Path.Combine(Home, "AppData", "Roaming", "Wandbound") },
        { null, "MacOS", "XDG_DATA_HOME=/xdg", "", Path.Combine(Home, "Library", "Application Support", "Wandbound") },
        { null, "Linux", "XDG_DATA_HOME=/xdg", "", Path.Combine("/xdg", "wandbound") },
        { null, "Linux", "", "", Path.Combine(Home, ".local", "share", "wandbound") },
        // A relative XDG_DATA_HOME is to be ignored.
        { null, "Linux", "XDG_DATA_HOME=relative/dir", "", Path.Combine(Home, ".local", "share", "wandbound") },
        { "", "Linux", "WANDBOUND_DATA_DIR=", "", Path.Combine(Home, ".local", "share", "wandbound") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_data_folder_follows_the_option_the_environment_and_the_system(string? option, string os, string environment, string roaming, string expected)
    {
        // Splitting into at most two parts keeps a later equals sign in the value, and "NAME="
        // yields an empty string where an absent name yields null.
        var vars = environment.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(static v => v.Split('=', 2)).ToDictionary(static p => p[0], static p => p[1]);
        Assert.Equal(expected, ContentLocator.DataDirectory(option, Enum.Parse<HostOs>(os), name => vars.GetValueOrDefault(name), Home, roaming));
    }

    [Fact]
    public void A_relative_option_is_taken_from_the_working_folder()
    {
        Assert.Equal(Path.GetFullPath("saves"), ContentLocator.DataDirectory("saves", HostOs.Linux, static _ => null, Home, ""));
    }
}
