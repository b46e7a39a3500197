/*
 * Lays out a 40-bar menu loop as an intro, two alternating pairs of A and B sections, and a
 * thinned ending. Rhythm places drums and piano for a span of bars; bass and lead are added
 * separately because the intro has neither and the ending has no lead. Section starts are absolute
 * bar numbers and have to stay contiguous. Finish runs after the last part is placed, then Mix is
 * returned.
 */
namespace Truckline.Content.Sounds.Music;

/// <summary>
/// The menu track: a laid-back swung groove in D dorian at 100 bpm, electric piano chords, a
/// syncopated bass and a soft lead with a long echo, calm enough to sit under the garage.
/// </summary>
internal static class GarageGroove
{
    private static readonly string[] AChords = ["Dm", "G", "Dm", "G"];
    private static readonly string[] BChords = ["Bb", "C", "Dm", "Am"];

    /// <summary>
    /// Eight bars of eight tokens, the length of an A section; an extra bar would run the lead into
    /// the B section.
    /// </summary>
    private const string AMelody =
        "D5 - - C5 A4 - G4 - | F4 - G4 - . . . . | A4 - C5 - D5 - F5 - | E5 - D5 - C5 - . . |" +
        "D5 - - C5 A4 - G4 A4 | C5 - A4 - G4 - F4 - | G4 - A4 - C5 - A4 - | B4 - - - - - . . |";

    private const string BMelody =
        "F4 - A4 - D5 - - - | E5 - D5 - C5 - - - | D5 - F5 - A5 - G5 F5 | E5 - - - - - . . |" +
        "F4 - A4 - D5 - F5 - | G5 - F5 - E5 - C5 - | D5 - C5 - A4 - F4 - | E4 - - - - - . . |";

    public static float[] Render()
    {
        // A bar lasts 2.4 s at 100 bpm, so 40 bars make 96 s; the last Rhythm call ends on bar 40.
        var s = new Score(100f, 40, swing: 0.3f);
        var kick = new Kick { Gain = 0.65f, Top = 120f, Bottom = 50f, Decay = 7f, Click = 0.1f, Drive = 1.2f };
        var snare = new Snare { Gain = 0.4f, ReverbSend = 0.45f, Decay = 18f, Brightness = 3500f, Pan = 0.05f };
        var hat = new HiHat { Gain = 0.12f, Pan = 0.35f, Decay = 70f, Cutoff = 7500f };
        // Square at 0 silences the pulse wave in Bass, leaving the filtered saw and the sine sub.
        var bass = new Bass { Gain = 0.5f, Cutoff = 350f, Sweep = 700f, SweepDecay = 10f, Resonance = 1f, Square = 0f, Sub = 0.7f, Drive = 1.2f, Release = 0.08f };
        var keys = new Keys { Gain = 0.16f, Pan = -0.35f, ReverbSend = 0.35f };
        var lead = new Lead { Gain = 0.24f, Pan = 0.25f, EchoSend = 0.45f, ReverbSend = 0.3f, Cutoff = 1400f, Sweep = 900f, Detune = 0.004f, Attack = 0.03f, Vibrato = 0.01f };

        const string kickPattern = "x.....x...x..x..", snarePattern = "....x..g....x.g.", hats = "x.ogx.ogx.ogx.og";
        const string comp = "..x-..x-...x-.x-";
        const string groove = "R-.R..8.R-.5..b.";

        void Rhythm(int bar, int bars, string[] chords)
        {
            s.Hits(kick, bar, bars, kickPattern);
            s.Hits(snare, bar, bars, snarePattern);
            s.Hits(hat, bar, bars, hats);
            s.Follow(keys, bar, bars, chords, comp, 4);
        }

        Rhythm(0, 4, AChords);
        Rhythm(4, 8, AChords);
        s.Follow(bass, 4, 8, AChords, groove, 1);
        s.Play(lead, 4, AMelody);
        Rhythm(12, 8, BChords);
        s.Follow(bass, 12, 8, BChords, groove, 1);
        s.Play(lead, 12, BMelody);
        Rhythm(20, 8, AChords);
        s.Follow(bass, 20, 8, AChords, groove, 1);
        // The melody returns an octave higher, so its opening D5 sounds as D6.
        s.Play(lead, 20, AMelody, transpose: 12);
        Rhythm(28, 8, BChords);
        s.Follow(bass, 28, 8, BChords, groove, 1);
        s.Play(lead, 28, BMelody);
        Rhythm(36, 4, AChords);
        // One bass note held through each bar replaces the groove here.
        s.Follow(bass, 36, 4, AChords, "R---------------", 1);
        s.Finish(echoSteps: 6, echoFeedback: 0.4f, echoLevel: 0.5f, reverbLevel: 0.35f);
        return s.Mix;
    }
}
