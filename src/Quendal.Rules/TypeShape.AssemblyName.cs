/*
 * Decides whether a text is a well-formed assembly name: a name, then attributes of the form
 * key=value, set apart by commas. IsAssemblyName pulls tokens from AssemblyNameLexer and checks
 * their order; IsAttributeValid judges the value of each attribute, with IsVersion and IsKey for
 * the two longer rules. Malformed text gives false, not an exception, and no assembly is looked
 * up. The lexer is a struct that keeps its position, so it has to stay in one variable: a copy
 * would read the same text again.
 */
using System.Globalization;
using System.Text;

namespace Quendal.Rules;

// Assembly names: the display form the platform accepts, with its attributes checked.
internal sealed partial class TypeShape
{
    /// <summary>Whether <paramref name="text"/> is an assembly name ("Name, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null").</summary>
    public static bool IsAssemblyName(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty)
        {
            return false;
        }
        var lexer = new AssemblyNameLexer(text);
        // A quoted name can be an empty Text token, hence the length test. The last call reads one
        // token ahead, which the loop expects to be a comma or the end.
        if (!lexer.Next(out string name, out AssemblyToken token) || token != AssemblyToken.Text || name.Length == 0
            || !lexer.Next(out _, out token))
        {
            return false;
        }
        // Ignores case, so "version" after "Version" is a repeat.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        while (token != AssemblyToken.End)
        {
            // Each call overwrites token, so the order of these tests is the grammar: comma, key,
            // equals sign, value. "Name," fails because End follows the comma.
            if (token != AssemblyToken.Comma
                || !lexer.Next(out string key, out token) || token != AssemblyToken.Text
                || !lexer.Next(out _, out token) || token != AssemblyToken.Equals
                || !lexer.Next(out string value, out token) || token != AssemblyToken.Text
                || key.Length == 0 || value.Length == 0)
            {
                return false;
            }
            // A public key and its token count as one attribute; unknown attributes are let be.
            string kind = key.Equals("PublicKey", StringComparison.OrdinalIgnoreCase) ? "PublicKeyToken" : key;
            bool known = IsAttributeValid(kind, key, value, out bool recognised);
            // Repeats and bad values count only for recognised attributes: "Name, Foo=1, Foo=2"
            // passes, while a second Culture doesn't.
            if (recognised && (!seen.Add(kind) || !known))
            {
                return false;
            }
            // Reads ahead again for the loop condition, as before the first round.
            if (!lexer.Next(out _, out token))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The caller has folded PublicKey into PublicKeyToken in kind; key keeps the written form,
    /// which decides the length rule. For an unknown attribute the result is true and recognised is
    /// false.
    /// </summary>
    private static bool IsAttributeValid(string kind, string key, string value, out bool recognised)
    {
        recognised = true;
        if (kind.Equals("Version", StringComparison.OrdinalIgnoreCase))
        {
            return IsVersion(value);
        }
        // Any value will do; the caller has already refused an empty one.
        if (kind.Equals("Culture", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        if (kind.Equals("PublicKeyToken", StringComparison.OrdinalIgnoreCase))
        {
            return IsKey(value, isToken: !key.Equals("PublicKey", StringComparison.OrdinalIgnoreCase));
        }
        if (kind.Equals("ProcessorArchitecture", StringComparison.OrdinalIgnoreCase))
        {
            return value.Equals("msil", StringComparison.OrdinalIgnoreCase) || value.Equals("x86", StringComparison.OrdinalIgnoreCase)
                || value.Equals("ia64", StringComparison.OrdinalIgnoreCase) || value.Equals("amd64", StringComparison.OrdinalIgnoreCase)
                || value.Equals("arm", StringComparison.OrdinalIgnoreCase);
        }
        if (kind.Equals("Retargetable", StringComparison.OrdinalIgnoreCase))
        {
            return value.Equals("Yes", StringComparison.OrdinalIgnoreCase) || value.Equals("No", StringComparison.OrdinalIgnoreCase);
        }
        if (kind.Equals("ContentType", StringComparison.OrdinalIgnoreCase))
        {
            return value.Equals("WindowsRuntime", StringComparison.OrdinalIgnoreCase);
        }
        recognised = false;
        return true;
    }

    /// <summary>
    /// Two to four parts of plain digits, each at most 65535: "1.0" passes, "1" and "1.0.0.0.0"
    /// don't. NumberStyles.None rules out signs and spaces.
    /// </summary>
    private static bool IsVersion(string value)
    {
        string[] parts = value.Split('.');
        if (parts.Length is < 2 or > 4)
        {
            return false;
        }
        var numbers = new ushort[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!ushort.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
            {
                return false;
            }
        }
        // 65535 is refused in the first two parts only: "1.0.65535.0" passes, "65535.0" doesn't.
        return numbers[0] != ushort.MaxValue && numbers[1] != ushort.MaxValue;
    }

    /// <summary>
    /// A token is 16 hex digits, a full key any even number of them; either may be the word null.
    /// </summary>
    private static bool IsKey(string value, bool isToken)
    {
        if (value.Equals("null", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        // An even length is also what lets the loop read value[i + 1].
        if (isToken ? value.Length != 16 : value.Length % 2 != 0)
        {
            return false;
        }
        for (int i = 0; i < value.Length; i += 2)
        {
            if (!char.IsAsciiHexDigit(value[i]) || !char.IsAsciiHexDigit(value[i + 1]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Starts at 1, so the default that Next sets before it reads is none of these.
    /// </summary>
    private enum AssemblyToken
    {
        Equals = 1,
        Comma = 2,
        Text = 3,
        End = 4,
    }

    private ref struct AssemblyNameLexer(ReadOnlySpan<char> input)
    {
        private readonly ReadOnlySpan<char> input = input;
        /// <summary>
        /// The next character to read. Next steps it back by one when a separator ends a text.
        /// </summary>
        private int index;

        // False on a NUL inside the text; at the end, a NUL and true.
        private bool NextChar(out char c)
        {
            // At the end the index stays put, so further calls give NUL again. That lets a text
            // run up to the end and the following Next still report End.
            if (index < input.Length)
            {
                c = input[index++];
                return c != '\0';
            }
            c = '\0';
            return true;
        }

        private static bool IsSpace(char c) => c is '\n' or '\r' or ' ' or '\t';

        /// <summary>
        /// Gives one token, or false if the text can't be split: a NUL inside, an open quote, a
        /// stray quote or an unknown escape. Only Text tokens carry a text.
        /// </summary>
        public bool Next(out string text, out AssemblyToken token)
        {
            text = "";
            token = default;
            char c;
            // Skips leading spaces. The breaks above leave nothing but this loop's search: it ends
            // with c holding the first character of a text, a quote included.
            while (true)
            {
                if (!NextChar(out c))
                {
                    return false;
                }
                switch (c)
                {
                    case ',':
                        token = AssemblyToken.Comma;
                        return true;
                    case '=':
                        token = AssemblyToken.Equals;
                        return true;
                    case '\0':
                        token = AssemblyToken.End;
                        return true;
                }
                if (!IsSpace(c))
                {
                    break;
                }
            }

            var builder = new StringBuilder();
            char quote = '\0';
            // The opening quote is dropped and c moves to the character after it. Only the same
            // quote closes the text, so 'a"b' is valid.
            if (c is '\'' or '"')
            {
                quote = c;
                if (!NextChar(out c))
                {
                    return false;
                }
            }
            while (true)
            {
                // The end finishes an unquoted text but leaves a quoted one open, which is an
                // error.
                if (c == '\0')
                {
                    if (quote != '\0')
                    {
                        return false;
                    }
                    break;
                }
                // The closing quote is consumed. Letters straight after it form a new Text token,
                // which IsAssemblyName refuses for want of a separator.
                if (quote != '\0' && c == quote)
                {
                    break;
                }
                if (quote == '\0' && c is ',' or '=')
                {
                    // Puts the separator back so that the next call returns it as a token of its
                    // own.
                    index--;
                    break;
                }
                // Inside an unquoted text a quote has to be escaped.
                if (quote == '\0' && c is '\'' or '"')
                {
                    return false;
                }
                // The escaped character is taken here, past the separator and quote tests above,
                // so a\,b is the single text a,b. A backslash at the end meets the NUL and fails
                // in the default case.
                if (c == '\\')
                {
                    if (!NextChar(out c))
                    {
                        return false;
                    }
                    switch (c)
                    {
                        case '\\' or ',' or '=' or '\'' or '"':
                            builder.Append(c);
                            break;
                        case 't':
                            builder.Append('\t');
                            break;
                        case 'r':
                            builder.Append('\r');
                            break;
                        case 'n':
                            builder.Append('\n');
                            break;
                        default:
                            return false;
                    }
                }
                else
                {
                    builder.Append(c);
                }
                if (!NextChar(out c))
                {
                    return false;
                }
            }
            int length = builder.Length;
            if (quote == '\0')
            {
                // Trims unquoted text only, so "Foo ," gives "Foo" while a quoted text keeps its
                // spaces. It works on the decoded text, so an escaped tab at the end goes as well.
                while (length > 0 && IsSpace(builder[length - 1]))
                {
                    length--;
                }
            }
            text = builder.ToString(0, length);
            token = AssemblyToken.Text;
            return true;
        }
    }
}
