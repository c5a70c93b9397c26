namespace Marlowen.Engine.UI;

/// <summary>One laid-out line of a label: its text and its width at the size it was laid out for.</summary>
public readonly record struct UiTextLine(string Text, float Width);

/// <summary>Breaks text into lines: at "\n" (a "\r" next to it, either side, is dropped) and, when wrapping, between words.</summary>
public static class UiTextLayout
{
    /// <summary>
    /// Fills <paramref name="into"/> with the lines of <paramref name="text"/> at <paramref name="size"/>.
    /// With <paramref name="wrap"/>, lines break at spaces to stay within <paramref name="width"/>; a word longer than the width is cut between characters.
    /// </summary>
    public static void Layout(string text, UiFont font, float size, float width, bool wrap, List<UiTextLine> into)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var start = 0;
        while (true)
        {
            var nl = text.IndexOf('\n', start);
            var end = nl < 0 ? text.Length : nl;
            var paraEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            // "\n\r" is one break too: the carriage return is never drawn.
            if (start > 0 && start < paraEnd && text[start] == '\r')
            {
                start++;
            }
            if (wrap && width > 0)
            {
                Wrap(text, start, paraEnd, font, size, width, into);
            }
            else
            {
                AddLine(text, start, paraEnd, font, size, into);
            }
            if (nl < 0)
            {
                return;
            }
            start = nl + 1;
        }
    }

    private static void Wrap(string text, int start, int end, UiFont font, float size, float width, List<UiTextLine> into)
    {
        var span = text.AsSpan();
        var lineStart = start;
        if (start == end)
        {
            into.Add(new UiTextLine("", 0));
            return;
        }
        while (lineStart < end)
        {
            // Greedy: take words while the line (without its trailing spaces) fits.
            var fitEnd = -1;
            var i = lineStart;
            while (i < end)
            {
                var wordEnd = i;
                while (wordEnd < end && span[wordEnd] != ' ')
                {
                    wordEnd++;
                }
                if (font.Measure(span[lineStart..wordEnd], size) <= width + 0.01f)
                {
                    fitEnd = wordEnd;
                    i = wordEnd;
                    while (i < end && span[i] == ' ')
                    {
                        i++;
                    }
                    continue;
                }
                break;
            }
            if (fitEnd < 0)
            {
                // Not even the first word fits: cut it where the width runs out (at least one character).
                var cut = lineStart + 1;
                while (cut < end && span[cut] != ' ' && font.Measure(span[lineStart..(cut + 1)], size) <= width + 0.01f)
                {
                    cut++;
                }
                fitEnd = cut;
                i = cut;
                while (i < end && span[i] == ' ')
                {
                    i++;
                }
            }
            AddLine(text, lineStart, fitEnd, font, size, into);
            lineStart = i;
        }
    }

    private static void AddLine(string text, int start, int end, UiFont font, float size, List<UiTextLine> into)
    {
        var s = start == 0 && end == text.Length ? text : text[start..end];
        into.Add(new UiTextLine(s, font.Measure(s, size)));
    }
}
