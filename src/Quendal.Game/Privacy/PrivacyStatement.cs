using System.Text;

namespace Quendal.Privacy;

/// <summary>A block of the statement: its heading, a paragraph or an item of a list.</summary>
public readonly record struct StatementBlock(StatementBlockKind Kind, string Text);

public enum StatementBlockKind
{
    Heading,
    Paragraph,
    Item,
}

/// <summary>
/// The privacy statement as the game shows it: read from the file shipped beside the program, or
/// from the copy built into the game when that file is missing, and reflowed from its hard-wrapped
/// lines into blocks that the panel wraps to its own width.
/// </summary>
public sealed class PrivacyStatement
{
    public const string RelativePath = "docs/PRIVACY.md";
    private const string ResourceName = "Quendal.PRIVACY.md";

    private PrivacyStatement(string text, string? path)
    {
        Text = text;
        FilePath = path;
        Blocks = Parse(text);
    }

    /// <summary>Where the statement ships beside the program.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "docs", "PRIVACY.md");

    /// <summary>The text as read.</summary>
    public string Text { get; }

    /// <summary>The file it was read from; null when it is the built-in copy.</summary>
    public string? FilePath { get; }

    public IReadOnlyList<StatementBlock> Blocks { get; }

    /// <summary>The file beside the program, else the built-in copy.</summary>
    public static PrivacyStatement Load() => Load(ShippedPath);

    public static PrivacyStatement Load(string path)
    {
        try
        {
            return new PrivacyStatement(File.ReadAllText(path, Encoding.UTF8), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new PrivacyStatement(BuiltIn(), null);
        }
    }

    /// <summary>The statement as it was when the game was built.</summary>
    public static string BuiltIn()
    {
        using var stream = typeof(PrivacyStatement).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("The game was built without its privacy statement.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Headings ("# "), list items ("- " or "* ", continued by indented lines) and paragraphs
    /// (lines up to a blank one); code marks are dropped, everything else is kept as written.
    /// </summary>
    public static List<StatementBlock> Parse(string text)
    {
        var blocks = new List<StatementBlock>();
        var current = new StringBuilder();
        var kind = StatementBlockKind.Paragraph;

        void Flush()
        {
            if (current.Length > 0)
            {
                blocks.Add(new StatementBlock(kind, current.ToString().Replace("`", "")));
                current.Clear();
            }
            kind = StatementBlockKind.Paragraph;
        }

        foreach (string raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            string line = raw.TrimEnd();
            string trimmed = line.TrimStart();
            if (trimmed.Length == 0)
            {
                Flush();
                continue;
            }
            if (trimmed.StartsWith('#'))
            {
                Flush();
                kind = StatementBlockKind.Heading;
                current.Append(trimmed.TrimStart('#').Trim());
                Flush();
                continue;
            }
            if (trimmed.StartsWith("- ", StringComparison.Ordinal) || trimmed.StartsWith("* ", StringComparison.Ordinal))
            {
                Flush();
                kind = StatementBlockKind.Item;
                current.Append(trimmed[2..].Trim());
                continue;
            }
            if (kind == StatementBlockKind.Item && line.Length > trimmed.Length)
            {
                current.Append(' ').Append(trimmed);
                continue;
            }
            if (kind == StatementBlockKind.Item)
            {
                Flush();
            }
            if (current.Length > 0)
            {
                current.Append(' ');
            }
            current.Append(trimmed);
        }
        Flush();
        return blocks;
    }
}
