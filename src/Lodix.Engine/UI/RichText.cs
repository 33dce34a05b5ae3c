/*
 * Turns marked-up text into plain text plus a list of styled spans whose positions index the plain
 * text, not the marked-up source. Parse scans once from left to right, keeping depth counters for
 * bold and italic and a stack of colours. Whenever a recognised tag appears, the run collected so
 * far is closed under the old style before the new style takes effect. Text without any style
 * yields no span, so a caller draws the gaps between spans plainly.
 */
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.UI;

/// <summary>A stretch of rich text with one colour and style.</summary>
public readonly record struct RichSpan(int Start, int Length, Color? Color, bool Bold, bool Italic);

/// <summary>
/// Markup in texts: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt; or a colour name, and &lt;size=N&gt; (accepted, drawn at
/// the text's own size). Anything else that looks like a tag stays as written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Lookup ignores case. Note that "green" is the half-bright shade, while "lime" maps to
    /// Color.Green.
    /// </summary>
    private static readonly Dictionary<string, Color> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Color.Red, ["green"] = new Color(0, 0.5f, 0), ["blue"] = Color.Blue, ["white"] = Color.White,
        ["black"] = Color.Black, ["yellow"] = new Color(1, 0.92f, 0.016f), ["grey"] = Color.Gray, ["gray"] = Color.Gray,
        ["orange"] = new Color(1, 0.65f, 0), ["lime"] = Color.Green, ["cyan"] = new Color(0, 1, 1), ["magenta"] = new Color(1, 0, 1),
    };

    /// <summary>The text without its tags, and the spans that differ from plain.</summary>
    public static (string Plain, List<RichSpan> Spans) Parse(string text)
    {
        var plain = new System.Text.StringBuilder(text.Length);
        var spans = new List<RichSpan>();
        var colors = new Stack<Color>();
        // Counters rather than flags, so nested bold or italic tags need as many closing tags
        // before the style ends.
        int bold = 0, italic = 0, runStart = 0;
        // Ends the current run and starts the next at the present end of the plain text. Empty and
        // unstyled runs add no span. For "a<b>bc</b>" the opening tag closes the unstyled "a", and
        // the closing tag then adds a bold span with start 1 and length 2.
        void Close()
        {
            if (plain.Length > runStart && (colors.Count > 0 || bold > 0 || italic > 0))
                spans.Add(new RichSpan(runStart, plain.Length - runStart, colors.Count > 0 ? colors.Peek() : null, bold > 0, italic > 0));
            runStart = plain.Length;
        }
        var i = 0;
        while (i < text.Length)
        {
            // IndexOf gives -1 when no bracket closes the tag, so the test end > i fails and the
            // '<' is kept as text.
            if (text[i] == '<' && text.IndexOf('>', i) is var end && end > i)
            {
                var tag = text[(i + 1)..end];
                var known = true;
                if (tag is "b" or "/b" or "i" or "/i" or "/color" or "/size" || tag.StartsWith("color=", StringComparison.Ordinal) || tag.StartsWith("size=", StringComparison.Ordinal))
                {
                    Color parsed = default;
                    // Quotes around the value are stripped. An unreadable colour makes the whole
                    // tag ordinary text, and it leaves the stack alone.
                    if (tag.StartsWith("color=", StringComparison.Ordinal) && !TryColor(tag[6..].Trim('"'), out parsed)) known = false;
                    if (known)
                    {
                        // Must come before the switch, as Close reads the style that applied to
                        // the text before this tag.
                        Close();
                        switch (tag)
                        {
                            case "b": bold++; break;
                            // A closing tag without an opening one is swallowed and the count
                            // stays at zero; a negative count would cancel a later opening tag.
                            case "/b": bold = Math.Max(0, bold - 1); break;
                            case "i": italic++; break;
                            case "/i": italic = Math.Max(0, italic - 1); break;
                            case "/color": if (colors.Count > 0) colors.Pop(); break;
                            // Size tags also land here: they vanish from the plain text and change
                            // no style.
                            default:
                                if (tag.StartsWith("color=", StringComparison.Ordinal)) colors.Push(parsed);
                                break;
                        }
                        i = end + 1;
                        continue;
                    }
                }
            }
            // For an unknown tag just this one character is copied and scanning resumes right
            // after it, so in "<x<b>" the "<x" stays as text and the "<b>" still works.
            plain.Append(text[i]);
            i++;
        }
        // Emits the last run, which also covers tags that were never closed.
        Close();
        return (plain.ToString(), spans);
    }

    private static bool TryColor(string value, out Color color) =>
        Color.TryParseHtml(value, out color) || s_names.TryGetValue(value, out color);
}
