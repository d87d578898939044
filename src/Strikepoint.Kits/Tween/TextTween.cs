using System.Text;
using Strikepoint.Engine;
using Strikepoint.Engine.Platform;
using Strikepoint.Engine.UI;

namespace Strikepoint.Kits.Tween;

/// <summary>
/// A tween that reveals a label's new text character by character. Every text it will show is built
/// when it is made (a strip per revealed count, a few rolls of each for scrambling), so its steps only
/// pick one. Rich-text tags of the new text are always written whole; whitespace is never scrambled.
/// </summary>
public sealed class TextTween : TweenHandle
{
    // Rolls per revealed count: enough for the digits to flicker, few enough to stay small.
    const int ScrambleRolls = 3;

    readonly Label label;
    readonly string[] texts;
    readonly int rolls;
    int frame;

    internal TextTween(Label label, string to, float duration, bool richText, ScrambleMode scramble, Ease ease, TweenTime time)
        : base(duration, ease, time)
    {
        this.label = label;
        From = label.Text ?? "";
        To = to;
        RichText = richText;
        Scramble = scramble;
        var parts = Split(to, richText);
        VisibleLength = 0;
        foreach (var p in parts) if (!p.IsTag) VisibleLength += p.Text.Length;

        rolls = scramble == ScrambleMode.None ? 1 : ScrambleRolls;
        texts = new string[VisibleLength * rolls + 1];
        string oldRest = Visible(From, richText);
        var sb = new StringBuilder(to.Length + oldRest.Length);
        for (int shown = 0; shown < VisibleLength; shown++)
            for (int r = 0; r < rolls; r++)
                texts[shown * rolls + r] = Build(sb, parts, shown, scramble, shown < oldRest.Length ? oldRest[shown..] : "");
        texts[^1] = to;
    }

    /// <summary>The label's text when the tween was made; a restart shows it again.</summary>
    public string From { get; }

    /// <summary>The text it ends on, exactly as given.</summary>
    public string To { get; }

    /// <summary>Tags in the new text are written whole and not counted as characters.</summary>
    public bool RichText { get; }

    /// <summary>What stands in for characters not yet revealed.</summary>
    public ScrambleMode Scramble { get; }

    /// <summary>Characters it reveals: the new text without its tags.</summary>
    public int VisibleLength { get; }

    private protected override EngineObject? Target => label;

    private protected override void Apply(float progress)
    {
        int shown = progress >= 1f ? VisibleLength : Math.Clamp((int)(progress * VisibleLength), 0, VisibleLength);
        string text = shown == VisibleLength ? texts[^1] : texts[shown * rolls + frame++ % rolls];
        if (!ReferenceEquals(label.Text, text)) label.Text = text;
    }

    private protected override void Rewind()
    {
        frame = 0;
        label.Text = From;
    }

    readonly record struct Part(string Text, bool IsTag);

    /// <summary>The text in runs of plain characters and whole tags.</summary>
    static List<Part> Split(string s, bool richText)
    {
        var parts = new List<Part>();
        int plainFrom = 0;
        for (int i = 0; richText && i < s.Length; i++)
        {
            int end = TagEnd(s, i);
            if (end < 0) continue;
            if (i > plainFrom) parts.Add(new Part(s[plainFrom..i], false));
            parts.Add(new Part(s[i..(end + 1)], true));
            plainFrom = end + 1;
            i = end;
        }
        if (plainFrom < s.Length) parts.Add(new Part(s[plainFrom..], false));
        return parts;
    }

    /// <summary>Where a tag starting at <paramref name="i"/> closes: '&lt;', an optional '/', a letter, no '&lt;' before the '&gt;'.</summary>
    static int TagEnd(string s, int i)
    {
        if (s[i] != '<') return -1;
        int j = i + 1;
        if (j < s.Length && s[j] == '/') j++;
        if (j >= s.Length || !char.IsAsciiLetter(s[j])) return -1;
        for (; j < s.Length; j++)
        {
            if (s[j] == '>') return j;
            if (s[j] == '<') return -1;
        }
        return -1;
    }

    static string Visible(string s, bool richText)
    {
        if (!richText) return s;
        var sb = new StringBuilder(s.Length);
        foreach (var p in Split(s, true)) if (!p.IsTag) sb.Append(p.Text);
        return sb.ToString();
    }

    static string Build(StringBuilder sb, List<Part> parts, int shown, ScrambleMode scramble, string oldRest)
    {
        sb.Clear();
        int seen = 0;
        foreach (var p in parts)
        {
            if (p.IsTag) { sb.Append(p.Text); continue; }
            foreach (char c in p.Text)
            {
                if (seen++ < shown) sb.Append(c);
                else if (scramble == ScrambleMode.Numerals) sb.Append(char.IsWhiteSpace(c) ? c : (char)('0' + GameRandom.Range(0, 10)));
            }
        }
        if (scramble == ScrambleMode.None) sb.Append(oldRest);
        return sb.ToString();
    }
}
