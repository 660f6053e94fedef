using System.Text;

namespace Rubout.Platform.Text;

/// <summary>One laid-out line: its text as drawn and its width in pixels at the size it was laid out at.</summary>
public readonly record struct TextLine(string Text, int WidthPixels);

/// <summary>
/// Measures and breaks text the way the desktop draws it. The desktop loads a font at the
/// whole pixel size of a text command and draws each line with no extra spacing: the pen moves
/// by each glyph's exact advance (scaled by size ÷ (ascender − descender), never cut to whole
/// pixels, so small text keeps its spacing) and each glyph lands on the whole pixel nearest the
/// pen. A line's width is the pen's end rounded up; a code point the font lacks draws as '?'. Line breaks fall after
/// spaces, between any two CJK characters (except before closing and after opening
/// punctuation), and inside a word only when the word alone is wider than the line.
/// </summary>
public static class TextLayout
{
    /// <summary>The advance of one code point in pixels (with its fraction) at a pixel size.</summary>
    public static float Advance(FontFile font, int codePoint, int pixelSize)
    {
        var scale = font.ScaleForPixelHeight(pixelSize);
        return font.AdvanceUnits(DrawnCodePoint(font, codePoint)) * scale;
    }

    /// <summary>The code point whose glyph is drawn for <paramref name="codePoint"/>: no-break spaces as spaces, what the font lacks as '?'.</summary>
    public static int DrawnCodePoint(FontFile font, int codePoint)
    {
        if (codePoint == 0xA0 || codePoint == 0x202F) codePoint = ' ';
        return font.Has(codePoint) ? codePoint : '?';
    }

    /// <summary>A pen's end as a whole-pixel width (a hair of float error never adds a pixel).</summary>
    public static int WholeWidth(float pen) => (int)MathF.Ceiling(pen - 1e-3f);

    /// <summary>The drawn width of one line in whole pixels.</summary>
    public static int MeasureLine(FontFile font, string line, int pixelSize)
    {
        float pen = 0;
        foreach (var rune in line.EnumerateRunes()) pen += Advance(font, rune.Value, pixelSize);
        return WholeWidth(pen);
    }

    /// <summary>
    /// Breaks text into lines no wider than <paramref name="maxWidthPixels"/> (when
    /// <paramref name="wrap"/> is set); a line feed always starts a new line. Trailing spaces
    /// of a broken line are dropped; non-breaking spaces are drawn as plain spaces.
    /// </summary>
    public static List<TextLine> Break(FontFile font, string text, int pixelSize, float maxWidthPixels, bool wrap)
    {
        var lines = new List<TextLine>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
            BreakParagraph(font, paragraph, pixelSize, wrap ? maxWidthPixels : float.PositiveInfinity, lines);
        return lines;
    }

    private static void BreakParagraph(FontFile font, string paragraph, int pixelSize, float max, List<TextLine> lines)
    {
        var cps = new List<int>(paragraph.Length);
        foreach (var rune in paragraph.EnumerateRunes()) cps.Add(rune.Value == '\t' ? ' ' : rune.Value);
        int n = cps.Count;
        if (n == 0) { lines.Add(new TextLine("", 0)); return; }
        var adv = new float[n];
        for (int i = 0; i < n; i++) adv[i] = Advance(font, cps[i], pixelSize);

        int start = 0, lastBreak = -1;
        float width = 0;
        for (int i = 0; i < n; i++)
        {
            if (i > start && CanBreakBefore(cps, i)) lastBreak = i;
            if (cps[i] == ' ') { width += adv[i]; continue; }
            if (i > start && WholeWidth(width + adv[i]) > max && TrimmedWidth(cps, adv, start, i) > 0)
            {
                int cut = lastBreak > start ? lastBreak : i;
                Emit(cps, adv, start, cut, lines);
                start = cut;
                lastBreak = -1;
                width = 0;
                for (int k = start; k < i; k++) width += adv[k];
                // What was carried over may itself be wider than the line (a long word after a break).
                while (i > start && WholeWidth(width + adv[i]) > max)
                {
                    int c = i;
                    Emit(cps, adv, start, c, lines);
                    start = c;
                    width = 0;
                }
            }
            width += adv[i];
        }
        Emit(cps, adv, start, n, lines);
    }

    private static float TrimmedWidth(List<int> cps, float[] adv, int from, int to)
    {
        while (to > from && cps[to - 1] == ' ') to--;
        float w = 0;
        for (int k = from; k < to; k++) w += adv[k];
        return w;
    }

    private static void Emit(List<int> cps, float[] adv, int from, int to, List<TextLine> lines)
    {
        int end = to;
        // Spaces at a line's end hang past it: they neither count nor draw.
        while (end > from && cps[end - 1] == ' ') end--;
        var sb = new StringBuilder();
        float w = 0;
        for (int k = from; k < end; k++)
        {
            var cp = cps[k] is 0xA0 or 0x202F ? ' ' : cps[k];
            sb.Append(char.ConvertFromUtf32(cp));
            w += adv[k];
        }
        lines.Add(new TextLine(sb.ToString(), WholeWidth(w)));
    }

    private static bool CanBreakBefore(List<int> cps, int i)
    {
        int prev = cps[i - 1], cur = cps[i];
        if (cur == ' ' || cur == 0xA0 || cur == 0x202F) return false;
        if (prev == 0xA0 || prev == 0x202F) return false;
        if (prev == ' ') return true;
        if (IsClosing(cur) || IsOpening(prev)) return false;
        if (prev == '-' && char.IsLetter((char)System.Math.Min(cur, 0xFFFF)) && cur < 0x2E80) return true;
        return IsCjk(prev) || IsCjk(cur);
    }

    /// <summary>Ideographs, kana, Hangul syllables and CJK punctuation: a line may break on either side.</summary>
    public static bool IsCjk(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
          or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    private static bool IsClosing(int c) =>
        c is '!' or '?' or '.' or ',' or ':' or ';' or ')' or ']' or '}' or '%' or '…' or '»' or '”' or '’'
          or '、' or '。' or '，' or '．' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】' or '〕' or '》' or '〉'
          or 'ー' or '々' or '～' or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ'
          or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ';

    private static bool IsOpening(int c) =>
        c is '(' or '[' or '{' or '«' or '“' or '‘' or '（' or '「' or '『' or '【' or '〔' or '《' or '〈';
}
