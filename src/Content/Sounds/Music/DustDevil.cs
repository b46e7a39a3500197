/*
 * Builds a 60-bar rock loop: Render creates the score and its instruments, local functions lay
 * down whole sections at a given bar, and the calls after them place those sections end to end.
 * Bar numbers are absolute, so resizing one section means shifting the later ones. Drum and chord
 * patterns have sixteen steps to a bar, melodies eight tokens. Finish runs once all the parts are
 * placed, and then Mix is returned.
 */
namespace Truckline.Content.Sounds.Music;

/// <summary>
/// First race track: driving rock in E minor at 150 bpm. Double-tracked chugging guitars, an
/// eighth-note bass, a saw lead that sings the verse and climbs for the chorus.
/// </summary>
internal static class DustDevil
{
    private static readonly string[] VerseChords = ["Em", "Em", "C", "D", "Em", "Em", "C", "B"];
    private static readonly string[] ChorusChords = ["C", "G", "D", "Em"];
    private static readonly string[] BreakChords = ["Em", "C", "Em", "D"];

    private const string Verse =
        "E4 . G4 A4 B4 - A4 G4 | B4 - - D5 B4 - A4 - | G4 . E4 G4 C5 - B4 A4 | A4 - F#4 - D4 - . . |" +
        "E4 . G4 A4 B4 - D5 E5 | D5 - B4 - A4 B4 G4 - | E4 - G4 - C5 B4 A4 G4 | F#4 - - - D#4 - F#4 - |";

    private const string Chorus =
        "E5 - - D5 E5 - G5 - | D5 - - B4 D5 - - . | A4 - B4 - D5 - E5 - | B4 - - - - - . . |" +
        "E5 - - D5 E5 - G5 - | A5 - G5 - D5 - B4 - | D5 - E5 - F#5 - A5 - | G5 - - - E5 - - . |";

    private const string Break =
        "B4 - - - - - A4 G4 | E4 - - - - - - - | B4 - - - D5 - E5 - | F#5 - - - - - . . |";

    public static float[] Render()
    {
        // Sixty bars of four beats at 150 bpm last 96 s; the last section, four bars from bar 56,
        // ends exactly on that total.
        var s = new Score(150f, 60);
        var kick = new Kick { Gain = 0.7f, Top = 150f, Bottom = 50f };
        var snare = new Snare { Gain = 0.55f, ReverbSend = 0.35f, Pan = 0.05f };
        var hat = new HiHat { Gain = 0.16f, Pan = 0.3f, Decay = 60f };
        var crash = new HiHat { Gain = 0.22f, Pan = -0.3f, Decay = 3.5f, Cutoff = 5000f, ReverbSend = 0.2f };
        var bass = new Bass { Gain = 0.42f, Cutoff = 300f, Sweep = 1200f, Drive = 2.2f };
        var gtrL = new Guitar { Gain = 0.2f, Pan = -0.7f, Drive = 7f };
        // Both guitars are given the same patterns, so the small tuning offset (about 9 cents),
        // the lower drive and the other cutoff are what set the two sides apart.
        var gtrR = new Guitar { Tuning = 1.005f, Gain = 0.2f, Pan = 0.7f, Drive = 5.5f, Cutoff = 3200f };
        var lead = new Lead { Gain = 0.3f, Pan = 0.1f, EchoSend = 0.3f, ReverbSend = 0.15f, Cutoff = 2400f };
        var pad = new Pad { Gain = 0.12f, Pan = -0.2f, ReverbSend = 0.3f, Cutoff = 1200f };

        const string rockKick = "x.......x.x.....", rockSnare = "....x.......x...", eighths = "x.o.x.o.x.o.x.o.";
        const string chorusKick = "x...x.x.x...x.x.", fill = "....x...x.x.xxxx";

        void Drums(int bar, int bars, string kickPattern, bool fillAtEnd)
        {
            s.Hits(kick, bar, bars, kickPattern);
            s.Hits(hat, bar, bars, eighths);
            s.Hits(crash, bar, 1, "x...............");
            // With eight bars and a fill, the backbeat covers seven and the fill takes the eighth,
            // so the two snare patterns do not overlap.
            s.Hits(snare, bar, bars - (fillAtEnd ? 1 : 0), rockSnare);
            if (fillAtEnd) s.Hits(snare, bar + bars - 1, 1, fill);
        }

        void VerseAt(int bar, bool withLead)
        {
            Drums(bar, 8, rockKick, true);
            s.Follow(bass, bar, 8, VerseChords, "R-R-R-R-R-R-R-5-", 1);
            s.Follow(gtrL, bar, 8, VerseChords, "R.R.R.RRR.R.R.RR", 2);
            s.Follow(gtrR, bar, 8, VerseChords, "R.R.R.RRR.R.R.RR", 2);
            if (withLead) s.Play(lead, bar, Verse);
        }

        void ChorusAt(int bar, int transpose)
        {
            Drums(bar, 8, chorusKick, true);
            s.Follow(bass, bar, 8, ChorusChords, "R-R-8-R-R-R-8-5-", 1);
            // A step lasts 0.1 s at 150 bpm, so the opening eight-step chord holds for 0.8 s and
            // rings, while the verse's one-step chugs fall under Guitar's 0.3 s limit and get the
            // muted decay.
            s.Follow(gtrL, bar, 8, ChorusChords, "R-------R---R-R-", 2);
            s.Follow(gtrR, bar, 8, ChorusChords, "R-------R---R-R-", 2);
            s.Follow(pad, bar, 8, ChorusChords, "x---------------", 4);
            s.Play(lead, bar, Chorus, transpose: transpose);
        }

        // Intro: the band kicks in with the guitars' riff alone.
        s.Hits(kick, 0, 4, rockKick);
        s.Hits(hat, 0, 3, eighths);
        // The hats stop after bar 2, leaving bar 3 to the kick, the guitars and this fill into the
        // verse.
        s.Hits(snare, 3, 1, fill);
        s.Follow(gtrL, 0, 4, BreakChords, "R.R.R.RRR.R.R.RR", 2);
        s.Follow(gtrR, 0, 4, BreakChords, "R.R.R.RRR.R.R.RR", 2);
        // This verse runs without the lead, so the melody is first heard at bar 12.
        VerseAt(4, false);
        VerseAt(12, true);
        ChorusAt(20, 0);
        // Half-time break: space for the lead to breathe before the second verse.
        s.Hits(kick, 28, 4, "x.........x.....");
        s.Hits(snare, 28, 3, "........x.......");
        s.Hits(snare, 31, 1, fill);
        s.Hits(hat, 28, 4, "x...x...x...x...");
        s.Follow(bass, 28, 4, BreakChords, "R---------------", 1);
        s.Follow(pad, 28, 4, BreakChords, "x---------------", 4);
        s.Play(lead, 28, Break);
        VerseAt(32, true);
        ChorusAt(40, 0);
        ChorusAt(48, 0);
        // ChorusAt has already placed this melody at written pitch over the same bars; this second
        // pass doubles it an octave up.
        s.Play(lead, 48, Chorus, transpose: 12);
        // Turnaround back to the top.
        Drums(56, 4, rockKick, true);
        s.Follow(bass, 56, 4, BreakChords, "R-R-R-R-R-R-R-5-", 1);
        s.Follow(gtrL, 56, 4, BreakChords, "R-------R-------", 2);
        s.Follow(gtrR, 56, 4, BreakChords, "R-------R-------", 2);
        s.Finish(echoSteps: 3, echoFeedback: 0.35f, echoLevel: 0.5f, reverbLevel: 0.25f);
        return s.Mix;
    }
}
