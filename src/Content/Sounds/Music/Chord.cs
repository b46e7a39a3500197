/*
 * Turns a chord symbol into note numbers: Parse splits off a trailing "m" as minor and reduces the
 * root to an offset, Degree adds the octave and interval, and Triad stacks three degrees.
 */
using Truckline.Content.Sounds.Synthesis;

namespace Truckline.Content.Sounds.Music;

/// <summary>A chord symbol: a root and major or minor ("Em", "C", "F#m", "Bb").</summary>
internal readonly record struct Chord(int Root, bool Minor)
{
    public static Chord Parse(string symbol)
    {
        bool minor = symbol.EndsWith('m');
        string root = minor ? symbol[..^1] : symbol;
        return new Chord(Tone.Note(root + "0") - 12, minor);
    }

    public int Degree(char degree, int octave)
    {
        // Root 4 in octave 2 gives 12 * 3 + 4 = 40, so a minor '3' is 43.
        int baseNote = 12 * (octave + 1) + Root;
        return degree switch
        {
            'R' => baseNote,
            '3' => baseNote + (Minor ? 3 : 4),
            '5' => baseNote + 7,
            'B' => baseNote + 10,
            '8' => baseNote + 12,
            _ => throw new FormatException($"'{degree}' is not a chord degree"),
        };
    }

    public int[] Triad(int octave) => [Degree('R', octave), Degree('3', octave), Degree('5', octave)];
}
