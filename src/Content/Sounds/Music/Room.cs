using Truckline.Content.Sounds.Synthesis;

namespace Truckline.Content.Sounds.Music;

/// <summary>
/// A small hall: four damped feedback combs in parallel and two diffusing all-passes per side.
/// The last seconds of the loop run through it before the loop itself, so the tail of the last
/// bar rings over the first one.
/// </summary>
internal static class Room
{
    private sealed class Line(int length)
    {
        public readonly float[] Data = new float[length];
        public int At;
        public float Damped;

        public float Comb(float x, float feedback, float damp)
        {
            float y = Data[At];
            Damped += (y - Damped) * damp;
            Data[At] = x + Damped * feedback;
            if (++At == Data.Length) At = 0;
            return y;
        }

        public float AllPass(float x, float g)
        {
            float delayed = Data[At];
            float v = x + g * delayed;
            Data[At] = v;
            if (++At == Data.Length) At = 0;
            return delayed - g * v;
        }
    }

    public static void Add(float[] send, float[] mix, float level)
    {
        if (level <= 0f) return;
        int frames = send.Length;
        Line c1 = new(1327), c2 = new(1451), c3 = new(1559), c4 = new(1693);
        Line l1 = new(389), l2 = new(127), r1 = new(409), r2 = new(137);
        const float feedback = 0.8f, damp = 0.65f, diffuse = 0.6f;
        var lowCut = new OnePole(180f);
        int preroll = Math.Min(frames, Tone.Rate * 3);
        for (int n = -preroll; n < frames; n++)
        {
            int i = n < 0 ? n + frames : n;
            float x = lowCut.High(send[i]) * 0.25f;
            float sum = c1.Comb(x, feedback, damp) + c2.Comb(x, feedback, damp) + c3.Comb(x, feedback, damp) + c4.Comb(x, feedback, damp);
            float l = l2.AllPass(l1.AllPass(sum, diffuse), diffuse);
            float r = r2.AllPass(r1.AllPass(sum, diffuse), diffuse);
            if (n < 0) continue;
            mix[2 * i] += l * level;
            mix[2 * i + 1] += r * level;
        }
    }
}
