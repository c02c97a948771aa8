/*
 * Checks that BindingSyntax.Read turns a YAML mapping into a target, a method and an optional
 * argument, or throws a ContentException with a single fault that names file and line. Node parses
 * each case with SafeYaml, and the allowPaths flag decides whether a target may be an object path.
 */
using YamlDotNet.RepresentationModel;

namespace Wandbound.Runtime.Tests.Scenes;

/// <summary>The one reader of bindings, shared by scene fields and dialogue entries' events.</summary>
public sealed class BindingSyntaxTests
{
    private static YamlNode Node(string yaml) => SafeYaml.Load("\n" + yaml, "b.yaml")!;

    [Theory]
    [InlineData("{target: ChangeChapter, method: changeChapter}", true, "ChangeChapter", "changeChapter", null)]
    [InlineData("{target: /Dialogue Manager, method: closeMainmenu, argument: '2'}", true, "/Dialogue Manager", "closeMainmenu", "2")]
    [InlineData("{target: NPCOpensDoor, method: open, argument: }", false, "NPCOpensDoor", "open", "")]
    public void A_binding_reads_its_target_method_and_argument(string yaml, bool allowPaths, string target, string method, string? argument)
    {
        // A missing argument key gives null, while a key with nothing after it gives an empty
        // text. The quoted '2' stays a text and does not become a number.
        Assert.Equal(new BindingSyntax(target, method, argument), BindingSyntax.Read("b.yaml", Node(yaml), "a binding", allowPaths));
    }

    [Theory]
    [InlineData("[ChangeChapter, changeChapter]", true, "b.yaml:2: a binding must be a mapping with target, method and an optional argument")]
    [InlineData("{target: A, method: m, colour: red}", true, "b.yaml:2: unknown key 'colour' in a binding; expected target, method, argument")]
    [InlineData("{method: m}", true, "b.yaml:2: a binding needs a 'target': an object path or the name of a standalone asset object")]
    [InlineData("{target: ' A', method: m}", true, "b.yaml:2: a binding needs a 'target'")]
    [InlineData("{target: /Door, method: open}", false, "b.yaml:2: a binding needs a 'target': the name of a standalone asset object")]
    [InlineData("{target: A, method: change chapter}", true, "b.yaml:2: a binding needs a 'method': an operation name such as changeChapter, not 'change chapter'")]
    [InlineData("{target: A}", true, "b.yaml:2: a binding needs a 'method'")]
    [InlineData("{target: A, method: m, argument: [1, 2]}", true, "b.yaml:2: the argument of a binding must be a text")]
    [InlineData("{target: {x: 1}, method: m}", true, "b.yaml:2: the target of a binding must be a text")]
    public void A_faulty_binding_names_the_file_the_line_and_what_was_expected(string yaml, bool allowPaths, string expected)
    {
        // With allowPaths off, /Door is refused and the message stops offering an object path as a
        // choice.
        var e = Assert.Throws<ContentException>(() => BindingSyntax.Read("b.yaml", Node(yaml), "a binding", allowPaths));
        // Comparing only the start lets a case give a shortened message. Single requires one fault
        // for each faulty binding.
        Assert.StartsWith(expected, Assert.Single(e.Faults).ToString(), StringComparison.Ordinal);
    }
}
