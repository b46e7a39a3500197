/*
 * Renders the whole track into one looping stereo buffer. Groove lays down the drums and Bed the
 * bass and arpeggio for a range of bars, and Render stacks pad and lead over them, section by
 * section. The sections use absolute bar numbers and run without a gap from bar 0 to 56, with a
 * breakdown at 28 that calls neither helper. Finish must follow the last note, since it turns the
 * filled sends into echo and reverb.
 */
namespace Truckline.Content.Sounds.Music;

/// <summary>
/// Second race track: electro in A minor at 138 bpm. Four on the floor, an octave-bouncing
/// bass, a sixteenth-note pluck arpeggio and a wide saw lead.
/// </summary>
internal static class NitroRush
{
    private static readonly string[] Chords = ["Am", "F", "C", "G"];
    private static readonly string[] BreakChords = ["F", "G", "Am", "Am"];

    private const string Theme =
        "A4 - C5 - E5 - D5 C5 | A4 - - - F4 - A4 - | G4 - C5 - E5 - G5 - | D5 - - - B4 - G4 - |" +
        "A4 - C5 - E5 - A5 G5 | F5 - E5 - C5 - A4 - | G4 - C5 - E5 - G5 E5 | D5 - - - - - . . |";

    private const string Hook =
        "E5 - E5 D5 - C5 D5 - | C5 - A4 - - - . . | E5 - E5 G5 - E5 D5 - | D5 - B4 - G4 - . . |" +
        "E5 - E5 D5 - C5 D5 - | F5 - E5 - C5 - A4 - | G5 - E5 - C5 - E5 - | D5 - - - B4 - D5 - |";

    public static float[] Render()
    {
        // 56 bars of four beats at 138 bpm last about 97.4 s.
        var s = new Score(138f, 56);
        var kick = new Kick { Gain = 0.75f, Top = 140f, Bottom = 45f, Decay = 5.5f, Drop = 22f };
        var clap = new Clap { Gain = 0.45f, ReverbSend = 0.4f, Pan = -0.05f };
        var hat = new HiHat { Gain = 0.18f, Pan = 0.35f, Decay = 18f, Cutoff = 8000f };
        var tick = new HiHat { Gain = 0.09f, Pan = -0.35f, Decay = 90f, Cutoff = 9000f };
        var bass = new Bass { Gain = 0.45f, Cutoff = 250f, Sweep = 2200f, SweepDecay = 20f, Resonance = 2.2f, Square = 0f, Sub = 0.8f };
        var arp = new Pluck { Gain = 0.13f, Pan = -0.45f, EchoSend = 0.45f, Width = 0.25f };
        var lead = new Lead { Gain = 0.3f, Pan = 0.15f, EchoSend = 0.35f, ReverbSend = 0.2f, Detune = 0.012f, Cutoff = 3000f };
        var pad = new Pad { Gain = 0.14f, Pan = 0.25f, ReverbSend = 0.4f, Cutoff = 1800f, Attack = 0.6f };

        // The sixteenths run at velocities 1, 0.35, 0.65, 0.35, which accents each beat.
        const string four = "x...x...x...x...", offbeat = "..x...x...x...x.", sixteenths = "xgogxgogxgogxgog";

        void Groove(int bar, int bars, bool clapOn)
        {
            s.Hits(kick, bar, bars, four);
            s.Hits(hat, bar, bars, offbeat);
            s.Hits(tick, bar, bars, sixteenths);
            if (clapOn) s.Hits(clap, bar, bars, "....x.......x...");
        }

        void Bed(int bar, int bars)
        {
            // A capital or digit plays at velocity 1 and a lowercase letter at 0.6, so the closing
            // r is a softer root leading into the next bar.
            s.Follow(bass, bar, bars, Chords, "R.8.R.8.R.8.R.8r", 1);
            // Root, third, fifth and octave take one sixteenth each, so the figure repeats on
            // every beat.
            s.Follow(arp, bar, bars, Chords, "R358R358R358R358", 4);
        }

        Groove(0, 4, false);
        s.Follow(arp, 0, 4, Chords, "R358R358R358R358", 4);
        Groove(4, 8, true);
        Bed(4, 8);
        // One triad is held for all 16 steps. In a rhythm, unlike a drum pattern, a lowercase x
        // means velocity 0.6, so the pad sounds at 0.14 * 0.6 = 0.084 before panning.
        s.Follow(pad, 4, 8, Chords, "x---------------", 3);
        Groove(12, 8, true);
        Bed(12, 8);
        s.Play(lead, 12, Theme);
        Groove(20, 8, true);
        Bed(20, 8);
        s.Follow(pad, 20, 8, Chords, "x---------------", 3);
        s.Play(lead, 20, Hook);
        // Breakdown: the kick drops out and the arpeggio and pad carry it, a clap roll builds back.
        s.Follow(pad, 28, 4, BreakChords, "x---------------", 3);
        // The four break chords fill bars 28 to 31 exactly once.
        s.Follow(arp, 28, 4, BreakChords, "R358R358R358R358", 4);
        s.Follow(bass, 28, 4, BreakChords, "R---------------", 1);
        s.Hits(clap, 30, 1, "....x.......x...");
        // The roll doubles its pace halfway, from every second step to every step, and ends right
        // where the full groove returns at bar 32.
        s.Hits(clap, 31, 1, "x.x.x.x.xxxxxxxx");
        Groove(32, 8, true);
        Bed(32, 8);
        s.Play(lead, 32, Theme, transpose: 12);
        Groove(40, 8, true);
        Bed(40, 8);
        s.Follow(pad, 40, 8, Chords, "x---------------", 3);
        s.Play(lead, 40, Hook);
        Groove(48, 8, true);
        Bed(48, 8);
        s.Play(lead, 48, Hook, transpose: 12);
        // Three sixteenths at 138 bpm space the echoes about 0.33 s apart.
        s.Finish(echoSteps: 3, echoFeedback: 0.45f, echoLevel: 0.55f, reverbLevel: 0.3f);
        return s.Mix;
    }
}
