using Truckline.Content.Sounds.Synthesis;

namespace Truckline.Content.Sounds.Music;

/// <summary>
/// The little notation the tracks are written in. Notes: whitespace-separated tokens, each a
/// note name ("E4", "F#3"), "-" to hold the previous note, "." for a rest, "|" as a bar line
/// for the eye; a trailing "!" accents a note. Drums and rhythms: one character per sixteenth.
/// </summary>
internal static class Pattern
{
    private static readonly char[] Separators = [' ', '\t', '\n', '\r', '|'];

    public readonly record struct Note(int Step, int Length, int Midi, float Velocity);

    public static List<Note> Notes(string text, int stepsPerToken)
    {
        var notes = new List<Note>();
        int step = 0;
        foreach (var raw in text.Split(Separators, StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "-")
            {
                if (notes.Count > 0 && notes[^1].Step + notes[^1].Length == step)
                    notes[^1] = notes[^1] with { Length = notes[^1].Length + stepsPerToken };
            }
            else if (raw != ".")
            {
                bool accent = raw.EndsWith('!');
                notes.Add(new Note(step, stepsPerToken, Tone.Note(accent ? raw[..^1] : raw), accent ? 1f : 0.8f));
            }
            step += stepsPerToken;
        }
        return notes;
    }

    public static int StepCount(string pattern) => pattern.Count(c => !char.IsWhiteSpace(c) && c != '|');

    /// <summary>x is a full hit, o a softer one, g a ghost note.</summary>
    public static List<(int Step, float Velocity)> Hits(string pattern)
    {
        var hits = new List<(int, float)>();
        int step = 0;
        foreach (char c in pattern)
        {
            if (char.IsWhiteSpace(c) || c == '|') continue;
            float v = c switch { 'x' => 1f, 'o' => 0.65f, 'g' => 0.35f, _ => 0f };
            if (v > 0f) hits.Add((step, v));
            step++;
        }
        return hits;
    }

    public static List<(int Step, int Length, char Degree, float Velocity)> Rhythm(string pattern)
    {
        var hits = new List<(int Step, int Length, char Degree, float Velocity)>();
        int step = 0;
        foreach (char c in pattern)
        {
            if (char.IsWhiteSpace(c) || c == '|') continue;
            if (c == '-')
            {
                if (hits.Count > 0 && hits[^1].Step + hits[^1].Length == step)
                    hits[^1] = hits[^1] with { Length = hits[^1].Length + 1 };
            }
            else if (c != '.')
            {
                hits.Add((step, 1, char.ToLowerInvariant(c) == 'x' ? 'x' : char.ToUpperInvariant(c), char.IsLower(c) ? 0.6f : 1f));
            }
            step++;
        }
        return hits;
    }
}
