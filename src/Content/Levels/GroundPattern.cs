namespace Truckline.Content.Levels;

/// <summary>How the ground colours are laid out away from the track.</summary>
public enum GroundPattern
{
    /// <summary>Soft patches of the base and variation colours.</summary>
    Patches,

    /// <summary>Ploughed fields: rectangular parcels with furrows.</summary>
    Fields,
}
