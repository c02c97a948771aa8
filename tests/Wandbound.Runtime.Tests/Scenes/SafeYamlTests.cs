/*
 * Feeds SafeYaml.Load hostile and damaged texts and expects a ContentException each time the text
 * is refused, never a parser's own exception, a hang or a crash. The cases cover cycles, alias
 * expansion, deep nesting and random bytes, and the last test makes sure that ordinary shared
 * aliases still load.
 */
using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests.Scenes;

/// <summary>Texts no content reader may choke on: each is one fault with its line.</summary>
public sealed class SafeYamlTests
{
    [Theory]
    [InlineData("a: &a [*a]\n", 1, "contains it")]
    [InlineData("x: 1\nobjects: &o\n  - name: Loop\n    children: *o\n", 2, "contains it")]
    [InlineData("a: &a {k: *a}\n", 1, "contains it")]
    [InlineData("x: 1\ny: \"unterminated\n", 2, "")]
    [InlineData("a: b\0c\n", 1, "NUL")]
    [InlineData("{a: 1, a: 2}\n", 1, "")]
    [InlineData("- *nowhere\n", 1, "")]
    public void A_broken_text_is_one_fault_with_its_line(string text, int line, string says)
    {
        var fault = Assert.Throws<ContentException>(() => SafeYaml.Load(text, "test.yaml"));

        Assert.Equal(line, fault.Line);
        // An empty expected text is contained in every detail, so those cases check the line
        // alone.
        Assert.Contains(says, fault.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void Aliases_that_expand_past_the_bound_are_refused()
    {
        var text = "a0: &a0 [x, x, x, x, x, x, x, x, x, x]\n";
        // Each list holds ten aliases of the one before, so a7 stands for 10^8 values although the
        // text is only a few hundred characters long. Counting characters would not catch it; the
        // expansion has to be counted.
        for (var i = 1; i < 8; i++)
        {
            text += $"a{i}: &a{i} [" + string.Join(", ", Enumerable.Repeat($"*a{i - 1}", 10)) + "]\n";
        }

        var fault = Assert.Throws<ContentException>(() => SafeYaml.Load(text, "test.yaml"));

        Assert.Contains("beyond", fault.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void Deep_nesting_is_refused_before_the_tree_is_built()
    {
        // Recursion 100,000 levels deep can overflow the stack, which .NET cannot catch and which
        // would end the whole test process.
        var text = "x: " + new string('[', 100_000) + new string(']', 100_000) + "\n";

        var fault = Assert.Throws<ContentException>(() => SafeYaml.Load(text, "test.yaml"));

        Assert.Contains("nest", fault.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void Binary_garbage_is_a_fault_and_never_another_exception()
    {
        // The fixed seed gives the same 200 texts on each run, so a failure can be repeated.
        var random = new Random(3);
        for (var i = 0; i < 200; i++)
        {
            var bytes = new byte[random.Next(1, 2000)];
            random.NextBytes(bytes);
            // Latin-1 maps each byte to one character. NUL has a fault of its own, as a case above
            // shows, so it is replaced to let the garbage get further into the reader.
            var text = System.Text.Encoding.Latin1.GetString(bytes).Replace('\0', ' ');
            try
            {
                // Loading without a fault is fine too; only an exception of another type fails the
                // test.
                SafeYaml.Load(text, "test.yaml");
            }
            catch (ContentException)
            {
            }
        }
    }

    [Fact]
    public void Shared_aliases_within_the_bound_still_read()
    {
        var root = SafeYaml.Load("base: &b {x: 1}\nuses: [*b, *b, *b]\n", "test.yaml");

        Assert.NotNull(root);
    }
}
