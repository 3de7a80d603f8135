namespace SmallCity.Platform;

/// <summary>Measures a run of text in pixels.</summary>
public delegate float TextMeasure(ReadOnlySpan<char> text);

/// <summary>Breaks text into lines that fit a width: at spaces where it can, inside a word only when one word is wider than the line.</summary>
public static class TextWrap
{
    /// <summary>Appends the lines of <paramref name="text"/> to <paramref name="into"/>; "\n" always breaks.</summary>
    public static void Lines(string text, float maxWidth, TextMeasure measure, List<string> into)
    {
        var rest = text.AsSpan();
        while (true)
        {
            int nl = rest.IndexOf('\n');
            var paragraph = (nl < 0 ? rest : rest[..nl]).TrimEnd('\r');
            Paragraph(paragraph, maxWidth, measure, into);
            if (nl < 0) break;
            rest = rest[(nl + 1)..];
        }
    }

    static void Paragraph(ReadOnlySpan<char> text, float maxWidth, TextMeasure measure, List<string> into)
    {
        if (text.IsEmpty || !(maxWidth > 0))
        {
            into.Add(text.ToString());
            return;
        }
        while (!text.IsEmpty)
        {
            if (measure(text) <= maxWidth)
            {
                into.Add(text.ToString());
                return;
            }
            // The longest run of whole words that fits.
            int cut = -1;
            for (int i = 1; i < text.Length; i++)
            {
                if (text[i] != ' ' || text[i - 1] == ' ') continue;
                if (measure(text[..i]) > maxWidth) break;
                cut = i;
            }
            if (cut < 0)
            {
                // One word wider than the line: as many characters as fit, at least one.
                cut = 1;
                while (cut < text.Length && text[cut] != ' ' && measure(text[..(cut + 1)]) <= maxWidth) cut++;
            }
            into.Add(text[..cut].TrimEnd(' ').ToString());
            text = text[cut..].TrimStart(' ');
        }
    }
}
