using System.Globalization;
using System.Text;

namespace Wandbound.Dialogue;

/// <summary>A sequence text that does not parse.</summary>
internal sealed class SequenceSyntaxException : Exception
{
    public SequenceSyntaxException(string message)
        : base(message)
    {
    }

    public SequenceSyntaxException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public SequenceSyntaxException()
    {
    }
}

/// <summary>One command of a sequence: its name, its parameters as texts, and the delay before it starts.</summary>
internal sealed record SequenceCall(string Name, IReadOnlyList<string> Parameters, double Delay)
{
    /// <summary>
    /// Quotes are not put back, so a single parameter "a, b" prints just like two parameters.
    /// </summary>
    public override string ToString() =>
        $"{Name}({string.Join(", ", Parameters)})" + (Delay > 0 ? "@" + Delay.ToString(CultureInfo.InvariantCulture) : "");
}

/// <summary>
/// Parses sequences: commands separated by ';', each <c>Name</c>, <c>Name(a, b)</c>, optionally
/// followed by <c>@seconds</c>. Parameters are trimmed texts; a parameter in single or double quotes
/// keeps its blanks, commas and parentheses. <c>Name</c> and <c>Name()</c> both have no parameters;
/// <c>Name(, b)</c> has two, the first the empty text. Empty commands (";;", a trailing ';') are skipped.
/// </summary>
internal static class SequenceParser
{
    /// <summary>
    /// Calls come back in text order, and blank text or ";;" gives an empty list.
    /// </summary>
    public static IReadOnlyList<SequenceCall> Parse(string sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var calls = new List<SequenceCall>();
        var p = new Cursor(sequence);
        while (true)
        {
            p.SkipBlanks();
            if (p.AtEnd)
            {
                break;
            }

            if (p.Peek == ';')
            {
                p.Next();
                continue;
            }

            calls.Add(ParseCall(p));
            p.SkipBlanks();
            if (p.AtEnd)
            {
                break;
            }

            // Without a separator the text is rejected: "Delay(1) x" fails at column 10, where the
            // x stands.
            if (p.Peek != ';')
            {
                throw p.Error("';' between commands");
            }

            p.Next();
        }

        return calls;
    }

    private static SequenceCall ParseCall(Cursor p)
    {
        var start = p.Position;
        while (!p.AtEnd && (char.IsLetterOrDigit(p.Peek) || p.Peek == '_'))
        {
            p.Next();
        }

        var name = p.Text[start..p.Position];
        if (name.Length == 0 || char.IsDigit(name[0]))
        {
            throw p.Error("a command name");
        }

        var parameters = new List<string>();
        p.SkipBlanks();
        if (!p.AtEnd && p.Peek == '(')
        {
            p.Next();
            p.SkipBlanks();
            // An empty list has to be caught here, because ParseParameter would return an empty
            // text and "Name()" would end up with one parameter.
            if (!p.AtEnd && p.Peek == ')')
            {
                p.Next();
            }
            else
            {
                while (true)
                {
                    parameters.Add(ParseParameter(p));
                    if (p.AtEnd)
                    {
                        throw p.Error($"')' to close the parameters of {name}");
                    }

                    // ParseParameter stops at ',' or ')' when text remains, so anything but ')'
                    // means another parameter follows; "Name(a,)" therefore has two, the second
                    // empty.
                    var c = p.Next();
                    if (c == ')')
                    {
                        break;
                    }
                }
            }
        }

        var delay = 0.0;
        p.SkipBlanks();
        if (!p.AtEnd && p.Peek == '@')
        {
            p.Next();
            p.SkipBlanks();
            var numStart = p.Position;
            while (!p.AtEnd && (char.IsDigit(p.Peek) || p.Peek == '.'))
            {
                p.Next();
            }

            if (!double.TryParse(p.Text[numStart..p.Position], NumberStyles.Float, CultureInfo.InvariantCulture, out delay))
            {
                throw p.Error($"a time in seconds after '@' of {name}");
            }
        }

        return new SequenceCall(name, parameters, delay);
    }

    // Reads up to (not past) the next ',' or ')' outside quotes.
    private static string ParseParameter(Cursor p)
    {
        p.SkipBlanks();
        // Only a quote at the start of the parameter counts; later ones are ordinary text. Inside,
        // the other kind of quote is kept and a backslash escapes nothing.
        if (!p.AtEnd && p.Peek is '\'' or '"')
        {
            var quote = p.Next();
            var sb = new StringBuilder();
            while (true)
            {
                if (p.AtEnd)
                {
                    throw p.Error($"a closing {quote}");
                }

                var c = p.Next();
                if (c == quote)
                {
                    break;
                }

                sb.Append(c);
            }

            p.SkipBlanks();
            if (p.AtEnd || p.Peek is not (',' or ')'))
            {
                throw p.Error("',' or ')' after a quoted parameter");
            }

            return sb.ToString();
        }

        var start = p.Position;
        while (!p.AtEnd && p.Peek is not (',' or ')' or ';'))
        {
            p.Next();
        }

        // An unquoted ';' is refused so that a forgotten ')' is reported here instead of
        // swallowing the next command.
        if (!p.AtEnd && p.Peek == ';')
        {
            throw p.Error("')' before ';'");
        }

        return p.Text[start..p.Position].Trim();
    }

    /// <summary>
    /// A class, not a struct, so that the parsing methods advance one shared position. Peek and
    /// Next do not check for the end; callers test AtEnd first.
    /// </summary>
    private sealed class Cursor(string text)
    {
        public string Text { get; } = text;

        public int Position { get; private set; }

        public bool AtEnd => Position >= Text.Length;

        public char Peek => Text[Position];

        public char Next() => Text[Position++];

        public void SkipBlanks()
        {
            while (!AtEnd && char.IsWhiteSpace(Peek))
            {
                Position++;
            }
        }

        /// <summary>
        /// Columns count from 1, and the character found is read only when the cursor is not at the
        /// end.
        /// </summary>
        public SequenceSyntaxException Error(string expected) =>
            new($"at column {Position + 1}: expected {expected}{(AtEnd ? " at the end" : $", found '{Peek}'")}");
    }
}
