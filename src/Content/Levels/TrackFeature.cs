namespace Truckline.Content.Levels;

/// <summary>
/// Something shaped into the road between <see cref="At"/> and <see cref="At"/> + <see cref="Length"/>
/// along the track: bumps (height and wavelength), a jump (a kicker of that height), banking
/// (the outside edge raised by <see cref="Angle"/> degrees) or ruts (a muddy, dished stretch).
/// </summary>
public sealed record TrackFeature(TrackFeatureKind Kind, float At, float Length, float Height, float Wavelength, float Angle);
