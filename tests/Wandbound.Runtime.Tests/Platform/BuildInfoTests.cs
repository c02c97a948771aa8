/*
 * Checks how BuildInfo splits an informational version at the plus sign into a version and a short
 * commit, and that the built assembly's own text has that form.
 */
using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests.Platform;

public sealed class BuildInfoTests
{
    /// <summary>
    /// Only a hexadecimal suffix counts as a commit: it is cut to seven characters, kept whole if
    /// shorter, and its case is left alone.
    /// </summary>
    [Theory]
    [InlineData("0.9.0+8181038dfa88e13d7e5d0bdc9b8ac095f3635654", "0.9.0", "8181038")]
    [InlineData("0.9.0+abc12", "0.9.0", "abc12")]
    [InlineData("0.9.0", "0.9.0", "unknown")]
    [InlineData("0.9.0+", "0.9.0", "unknown")]
    [InlineData("0.9.0+local.build", "0.9.0", "unknown")]
    [InlineData("1.2.3-beta+ABCDEF0123", "1.2.3-beta", "ABCDEF0")]
    [InlineData("", "0.0.0", "unknown")]
    public void An_informational_version_gives_the_version_and_a_short_commit(string informational, string version, string commit)
    {
        Assert.Equal((version, commit), BuildInfo.Parse(informational));
    }

    [Fact]
    public void The_text_names_the_game_the_project_version_and_the_commit()
    {
        Assert.Matches(@"^wandbound \d+\.\d+\.\d+ \(([0-9a-f]{7}|unknown)\)$", BuildInfo.Text);
        Assert.Equal(typeof(BuildInfo).Assembly.GetName().Version!.ToString(3), BuildInfo.Version);
    }
}
