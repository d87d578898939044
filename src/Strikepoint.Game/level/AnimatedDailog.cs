using System.Collections;
using Strikepoint.Engine;
using Strikepoint.Engine.UI;

namespace Strikepoint.Game.Level;

/// <summary>
/// Types the mission briefing into <see cref="textArea"/> one character per <see cref="speed"/> seconds,
/// line after line of <see cref="Strings"/>. Each time it is shown it types the current line again from
/// its start; <see cref="TextComplete"/> (the Skip button) finishes a line or moves on to the next.
/// </summary>
public sealed class AnimatedDailog : Component, IUpdate
{
    // Later lines type faster: the player has had the first one to settle in.
    const float LaterLineSpeed = 0.045f;
    const int MaxCachedWaits = 16;

    // One wait per speed, shared: the typing loop yields one every step.
    static readonly Dictionary<float, WaitForSeconds> waits = new();

    /// <summary>Set when a line starts over or is skipped to (read by the mission's controller).</summary>
    public static bool Fulltext;

    /// <summary>Where the text is typed.</summary>
    public Label? textArea;

    /// <summary>The lines, typed in order; the last one stays up.</summary>
    public string[] Strings = { "" };

    /// <summary>Seconds per typed character.</summary>
    public float speed = 0.1f;

    int StringIndex;
    int characterIndex;

    // The typed beginnings of the current line, built once per line so typing allocates nothing.
    string? prefixesOf;
    string[] prefixes = Array.Empty<string>();

    protected override void OnEnable()
    {
        StartRoutine(DisplyTimer());
        characterIndex = 0;
    }

    /// <summary>Raises <see cref="Fulltext"/> while the current line is at its start.</summary>
    public void Update()
    {
        if (characterIndex == 0) Fulltext = true;
    }

    IEnumerator DisplyTimer()
    {
        while (Enabled)
        {
            yield return WaitFor(speed);
            var lines = Strings;
            if (lines == null || lines.Length == 0)
            {
                if (textArea != null) textArea.Text = "";
                continue;
            }
            int index = CurrentLine(lines);
            string line = lines[index] ?? "";
            if (characterIndex <= line.Length)
            {
                if (textArea != null) textArea.Text = Prefix(line, characterIndex);
                characterIndex++;
            }
            if (index < lines.Length - 1 && characterIndex == line.Length)
            {
                if (textArea != null) textArea.Text = "";
                StringIndex = index + 1;
                characterIndex = 0;
                speed = LaterLineSpeed;
            }
        }
    }

    /// <summary>Shows the whole current line at the next step, or, if it is already whole, moves on to the next line.</summary>
    public void TextComplete()
    {
        var lines = Strings;
        if (lines == null || lines.Length == 0) return;
        int index = CurrentLine(lines);
        int length = lines[index]?.Length ?? 0;
        if (characterIndex < length) characterIndex = length;
        else if (index < lines.Length - 1)
        {
            StringIndex = index + 1;
            characterIndex = 0;
            Fulltext = true;
        }
    }

    // The lines may have been swapped for a shorter set since the index moved on.
    int CurrentLine(string[] lines) => StringIndex = Math.Clamp(StringIndex, 0, lines.Length - 1);

    string Prefix(string line, int count)
    {
        if (!ReferenceEquals(prefixesOf, line))
        {
            prefixesOf = line;
            prefixes = new string[line.Length + 1];
            for (int i = 0; i <= line.Length; i++) prefixes[i] = line[..i];
        }
        return prefixes[count];
    }

    static WaitForSeconds WaitFor(float seconds)
    {
        if (waits.TryGetValue(seconds, out var wait)) return wait;
        wait = new WaitForSeconds(seconds);
        if (waits.Count < MaxCachedWaits) waits[seconds] = wait;
        return wait;
    }
}
