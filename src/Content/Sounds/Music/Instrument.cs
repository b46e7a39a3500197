namespace Truckline.Content.Sounds.Music;

/// <summary>
/// A voice the score plays: how loud, where in the stereo field, how much echo and room.
/// A track repeats the same notes many times, so each distinct note is synthesized once and
/// then mixed in wherever it recurs; that keeps a whole track's render to a fraction of a second.
/// </summary>
internal abstract class Instrument
{
    public float Gain = 0.5f;
    public float Pan;
    public float EchoSend;
    public float ReverbSend;

    /// <summary>How many takes of a noisy sound alternate, so repeated hits are not identical.</summary>
    protected virtual int Variants => 1;

    private readonly Dictionary<(int Midi, int Length, int Velocity, int Variant), float[]> takes = new();
    private Score? takesFor;

    /// <param name="step">Start, in sixteenths from the top of the score.</param>
    /// <param name="length">How long the note is held, in sixteenths.</param>
    public void Play(Score score, double step, double length, int midi, float velocity)
    {
        if (!ReferenceEquals(score, takesFor))
        {
            takes.Clear();
            takesFor = score;
        }
        var key = (midi, (int)Math.Round(length * 8), (int)MathF.Round(velocity * 100f), (int)Math.Floor(step) % Variants);
        if (!takes.TryGetValue(key, out var sound))
            takes[key] = sound = Render((float)length * score.StepSeconds, midi, velocity, key.Item4);
        score.Add(sound, step, this, velocity);
    }

    /// <summary>One note, mono, at full level: <paramref name="length"/> is how long it is held, in seconds.</summary>
    protected abstract float[] Render(float length, int midi, float velocity, int variant);

    protected static int Frames(float seconds) => (int)(seconds * Synthesis.Tone.Rate);
}
