namespace Truckline.Content.Sounds.Synthesis;

/// <summary>Pitches, levels and envelopes shared by the instruments and the effects.</summary>
internal static class Tone
{
    public const int Rate = Synth.Rate;

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    public static float DbToGain(float db) => MathF.Pow(10f, db / 20f);

    /// <summary>Parses a note name such as "C4", "F#3" or "Bb2" to a MIDI number (C4 = 60).</summary>
    public static int Note(string name)
    {
        if (!TryNote(name, out int midi)) throw new FormatException($"'{name}' is not a note name");
        return midi;
    }

    public static bool TryNote(ReadOnlySpan<char> name, out int midi)
    {
        midi = 0;
        if (name.Length < 2) return false;
        int pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (pc < 0) return false;
        int i = 1;
        if (name[i] == '#') { pc++; i++; }
        else if (name[i] == 'b') { pc--; i++; }
        if (!int.TryParse(name[i..], out int octave)) return false;
        midi = 12 * (octave + 1) + pc;
        return true;
    }

    /// <summary>
    /// Attack, decay, sustain, release as a function of time since the note began and how long
    /// it is held; stateless, so a note can be rendered in any order.
    /// </summary>
    public static float Adsr(float t, float held, float attack, float decay, float sustain, float release)
    {
        float level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1f - (1f - sustain) * ((t - attack) / decay);
        else level = sustain;
        if (t <= held) return level;
        float atRelease = held < attack ? held / attack : held < attack + decay ? 1f - (1f - sustain) * ((held - attack) / decay) : sustain;
        float r = (t - held) / release;
        return r >= 1f ? 0f : atRelease * (1f - r) * (1f - r);
    }
}
