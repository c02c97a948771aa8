/*
 * Checks the table of keys and names that KeyboardFeed.AllKeys returns, by sample pairs and by
 * rules over the whole table.
 */
using Raylib_cs;
using Wandbound.Desktop;

namespace Wandbound.Desktop.Tests.Host;

public sealed class KeyboardFeedTests
{
    // Whatever key the player binds must reach the game under the name the bindings use.
    [Theory]
    [InlineData(KeyboardKey.W, "W")]
    [InlineData(KeyboardKey.Space, "Space")]
    [InlineData(KeyboardKey.LeftShift, "LeftShift")]
    [InlineData(KeyboardKey.Escape, "Escape")]
    [InlineData(KeyboardKey.Tab, "Tab")]
    [InlineData(KeyboardKey.One, "1")]
    [InlineData(KeyboardKey.Zero, "0")]
    [InlineData(KeyboardKey.Q, "Q")]
    [InlineData(KeyboardKey.F5, "F5")]
    public void Every_key_is_fed_under_its_name(KeyboardKey key, string name) => Assert.Contains((key, name), KeyboardFeed.AllKeys());

    [Fact]
    public void No_name_is_fed_twice_and_the_phones_keys_are_left_out()
    {
        var keys = KeyboardFeed.AllKeys();
        // Two keys under one name could not be told apart in a binding, so the number of distinct
        // names must equal the number of entries.
        Assert.Equal(keys.Length, keys.Select(static k => k.Name).Distinct().Count());
        Assert.DoesNotContain(keys, static k => k.Key is KeyboardKey.Null or KeyboardKey.Back or KeyboardKey.Menu);
    }
}
