namespace Quendal.Privacy;

/// <summary>Breaks text into lines that fit a width, as measured by the font that draws them.</summary>
public static class TextWrap
{
    /// <summary>
    /// Lines no wider than <paramref name="width"/> (in the measure's units), broken at spaces; a
    /// word wider than a line, such as a long path, is broken after a slash or, failing that, where the line is full.
    /// </summary>
    public static List<string> Lines(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        string current = "";
        foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = current.Length == 0 ? word : current + " " + word;
            if (measure(candidate) <= width)
            {
                current = candidate;
                continue;
            }
            if (current.Length > 0)
            {
                lines.Add(current);
            }
            current = word;
            while (current.Length > 1 && measure(current) > width)
            {
                int cut = Fitting(current, width, measure);
                lines.Add(current[..cut]);
                current = current[cut..];
            }
        }
        if (current.Length > 0 || lines.Count == 0)
        {
            lines.Add(current);
        }
        return lines;
    }

    // The longest head of an over-long word that fits, ending after its last slash where it has one.
    private static int Fitting(string word, float width, Func<string, float> measure)
    {
        int fits = 1;
        while (fits < word.Length && measure(word[..(fits + 1)]) <= width)
        {
            fits++;
        }
        int slash = word.LastIndexOfAny(['/', '\\'], fits - 1);
        return slash > 0 ? slash + 1 : fits;
    }
}
