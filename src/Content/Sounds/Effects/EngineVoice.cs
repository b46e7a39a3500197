namespace Truckline.Content.Sounds.Effects;

/// <summary>
/// What makes one truck's engine its own: how many cylinders fire per two turns of the crank,
/// how fast at the clip's natural pitch, how uneven the firing is, and the exhaust's colour.
/// </summary>
internal readonly record struct EngineVoice(
    string Name,
    int Cylinders,
    float FiringHz,
    float Lump,
    float PipeHz,
    float PipeDecay,
    float Thump,
    float Rasp,
    float Whine,
    float Drive,
    float Tone,
    int Seed);
