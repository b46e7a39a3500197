using System.Numerics;
using Truckline.Engine.Rendering;

namespace Truckline.Engine.UI;

/// <summary>
/// The pointer's picture in one world: a texture the backend draws at the mouse in place of
/// the system arrow, or none for the arrow. The hot spot is the pixel of the texture, from its
/// top left, that sits on the mouse position.
/// </summary>
public sealed class Cursor : IWorldSystem
{
    /// <summary>Made by <see cref="World.GetSystem{T}"/>, which hands every system its world.</summary>
    public Cursor(World world) { }

    /// <summary>The cursor of the world running on this thread.</summary>
    public static Cursor Current => World.Require().GetSystem<Cursor>();

    /// <summary>The picture drawn at the mouse, or null for the system arrow.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Pixels from the texture's top left to the point that sits on the mouse.</summary>
    public Vector2 Hotspot { get; private set; }

    /// <summary>Shows <paramref name="texture"/> as the pointer of the world on this thread; null brings back the arrow.</summary>
    public static void SetCursor(Texture? texture, Vector2 hotspot) => Current.Set(texture, hotspot);

    public void Set(Texture? texture, Vector2 hotspot)
    {
        Texture = texture;
        Hotspot = texture != null ? hotspot : Vector2.Zero;
    }
}
