using System.Numerics;

namespace Truckline.Game.Vehicle;

/// <summary>
/// What the trail's drivers need of a winch mounted on their truck: anchor it, pull, let go.
/// The winch itself is a component of its own; an adapter over it is what the trail camera's
/// install hook hands back.
/// </summary>
public interface ITruckWinch
{
    /// <summary>Anchored and active.</summary>
    bool Connected { get; }

    /// <summary>Anchors the rope at <paramref name="point"/> in the world.</summary>
    void Anchor(Vector3 point);

    /// <summary>Holds or releases the pull control.</summary>
    void Pull(bool held);

    /// <summary>Lets go of the anchor.</summary>
    void Release();
}
