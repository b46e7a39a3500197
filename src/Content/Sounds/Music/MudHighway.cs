/*
 * Renders the whole track into one looping stereo buffer. Render sets up a score and its voices,
 * then lays the song out section by section: Drums and Band fill a range of bars, and the melody
 * strings go on top. Sections are placed by absolute bar number and must together cover the 64
 * bars. Finish comes last because it reads the echo and reverb sends that the notes have filled.
 */
namespace Truckline.Content.Sounds.Music;

/// <summary>
/// Third race track: bright punk-rock in D at 160 bpm, mixolydian verses and a major chorus,
/// with a square-wave lead for the arcade feel.
/// </summary>
internal static class MudHighway
{
    private static readonly string[] VerseChords = ["D", "C", "G", "D"];
    private static readonly string[] ChorusChords = ["G", "A", "D", "Bm", "G", "A", "D", "D"];
    private static readonly string[] BridgeChords = ["Bm", "G", "D", "A"];

    /// <summary>
    /// Each token lasts two sixteenths, so a bar needs eight of them. Bar lines are skipped when
    /// parsing, so a missing or extra token shifts every later note instead of being caught.
    /// </summary>
    private const string Verse =
        "F#4 - A4 - D5 - A4 - | G4 - E4 - C5 - . . | B4 - D5 - G4 - B4 - | A4 - - - F#4 - . . |" +
        "F#4 - A4 - D5 - E5 - | E5 - C5 - G4 - C5 - | D5 - B4 - G4 - B4 - | A4 - F#4 - D4 - . . |";

    private const string Chorus =
        "B4 - D5 - G5 - - - | A5 - G5 - E5 - C#5 - | D5 - - - F#5 - - - | F#5 - E5 - D5 - B4 - |" +
        "B4 - D5 - G5 - A5 - | A5 - - - E5 - C#5 - | D5 - - - A4 - - - | D5 - - - - - . . |";

    private const string Bridge =
        "B4 - D5 F#5 - D5 B4 - | G4 - B4 D5 - B4 G4 - | A4 - D5 F#5 - A5 F#5 - | E5 - - - C#5 - E5 - |" +
        "B4 - D5 F#5 - D5 B4 - | G4 - B4 D5 - B4 G4 - | A4 - D5 F#5 - A5 F#5 - | E5 - C#5 - A4 - - - |";

    public static float[] Render()
    {
        // 64 bars of four beats at 160 bpm last 96 s.
        var s = new Score(160f, 64);
        var kick = new Kick { Gain = 0.7f, Top = 170f, Bottom = 55f, Decay = 8f };
        var snare = new Snare { Gain = 0.6f, ReverbSend = 0.3f, Body = 200f, Brightness = 5000f };
        var hat = new HiHat { Gain = 0.17f, Pan = -0.3f, Decay = 45f };
        var crash = new HiHat { Gain = 0.22f, Pan = 0.3f, Decay = 3f, Cutoff = 5000f, ReverbSend = 0.2f };
        var bass = new Bass { Gain = 0.4f, Cutoff = 420f, Sweep = 1500f, Drive = 2.5f, Square = 0.5f };
        // Both guitars play the same part at mirrored pans; their settings differ because
        // identical takes would merge into one in the centre.
        var gtrL = new Guitar { Gain = 0.17f, Pan = -0.75f, Drive = 5f, Cutoff = 3400f };
        var gtrR = new Guitar { Tuning = 1.005f, Gain = 0.17f, Pan = 0.75f, Drive = 6f, Cutoff = 3000f };
        var lead = new Lead { Gain = 0.26f, Pan = 0.05f, EchoSend = 0.25f, ReverbSend = 0.15f, PulseWidth = 0.5f, Detune = 0.004f, Cutoff = 3500f, Vibrato = 0.015f };

        const string punkKick = "x.....x.x.......", backbeat = "....x.......x...", eighths = "x.x.x.x.x.x.x.x.";
        const string drivingKick = "x.x...x.x.x...x.", fill = "....x.x.xxxxx.x.";

        void Drums(int bar, int bars, string kickPattern)
        {
            s.Hits(kick, bar, bars, kickPattern);
            s.Hits(hat, bar, bars, eighths);
            s.Hits(crash, bar, 1, "x...............");
            // The backbeat stops one bar early to leave room for the fill: Drums(4, 8, ...) plays
            // it in bars 4 to 10 and the fill in bar 11.
            s.Hits(snare, bar, bars - 1, backbeat);
            s.Hits(snare, bar + bars - 1, 1, fill);
        }

        void Band(int bar, int bars, string[] chords, string bassRhythm, string guitarRhythm)
        {
            s.Follow(bass, bar, bars, chords, bassRhythm, 2);
            s.Follow(gtrL, bar, bars, chords, guitarRhythm, 2);
            s.Follow(gtrR, bar, bars, chords, guitarRhythm, 2);
        }

        Drums(0, 4, punkKick);
        // The guitar strikes on steps 0, 3, 6, 8, 11 and 14, a 3+3+2 grouping played twice against
        // the bass's even quarters. The four chords give one bar each.
        Band(0, 4, VerseChords, "R-..R-..R-..R-..", "R-.R-.R-R-.R-.R-");
        Drums(4, 8, punkKick);
        // A dot cuts each guitar stroke to one sixteenth, where the chorus uses a dash to hold it
        // for two.
        Band(4, 8, VerseChords, "R-R-R-R-R-R-R-R-", "R.R.R.R.R.R.R.R.");
        s.Play(lead, 4, Verse);
        Drums(12, 8, drivingKick);
        // The bass plays four roots, two octaves and two fifths per bar, each held for two
        // sixteenths.
        Band(12, 8, ChorusChords, "R-R-R-R-8-8-5-5-", "R-R-R-R-R-R-R-R-");
        s.Play(lead, 12, Chorus);
        Drums(20, 8, punkKick);
        Band(20, 8, VerseChords, "R-R-R-R-R-R-R-R-", "R.R.R.R.R.R.R.R.");
        // Twelve semitones lift the repeated verse by an octave.
        s.Play(lead, 20, Verse, transpose: 12);
        Drums(28, 8, drivingKick);
        Band(28, 8, ChorusChords, "R-R-R-R-8-8-5-5-", "R-R-R-R-R-R-R-R-");
        s.Play(lead, 28, Chorus);
        Drums(36, 8, "x.......x.......");
        // The bridge thins out: the guitars hold one root for the whole bar and the bass changes
        // only at steps 8 and 12.
        Band(36, 8, BridgeChords, "R-------R---5---", "R---------------");
        s.Play(lead, 36, Bridge);
        Drums(44, 8, drivingKick);
        Band(44, 8, ChorusChords, "R-R-R-R-8-8-5-5-", "R-R-R-R-R-R-R-R-");
        s.Play(lead, 44, Chorus);
        Drums(52, 8, drivingKick);
        Band(52, 8, ChorusChords, "R-R-R-R-8-8-5-5-", "R-R-R-R-R-R-R-R-");
        s.Play(lead, 52, Chorus, transpose: 12);
        Drums(60, 4, punkKick);
        Band(60, 4, VerseChords, "R-R-R-R-R-R-R-R-", "R-------R-------");
        // Three sixteenths at 160 bpm put the echoes about 0.28 s apart, between the eighth notes
        // of the melody.
        s.Finish(echoSteps: 3, echoFeedback: 0.3f, echoLevel: 0.45f, reverbLevel: 0.22f);
        return s.Mix;
    }
}
