using System.Numerics;

namespace Truckline.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour (multiplied with the texture and the vertex colours), lit by
/// the sun and the ambient light unless Unlit, plus an emission that glows regardless of light.
/// One material may be shared by any number of renderers; changes show on the next frame.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public Material(Color color, string name = "Material") : this(name) => Color = color;

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }

    /// <summary>How many times the texture repeats across the 0..1 texture coordinates.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public bool Unlit { get; set; }

    /// <summary>Added after lighting; black for none.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Blended by its alpha after the opaque objects, far ones first, without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>
    /// Opaque, but drawn after every other opaque surface (near ones first among themselves): for
    /// ground that nearly everything else stands on or covers. Drawn last, it is shaded only where
    /// it shows; drawn first, every pixel of it under a road, a rock or a truck is shaded for nothing.
    /// </summary>
    public bool DrawLast { get; set; }

    /// <summary>Draws back faces too (lit as if facing the viewer): leaves, flags, signs.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Strength of the sun's highlight, 0 for matte.</summary>
    public float Specular { get; set; } = 0.1f;

    public override string ToString() => $"Material '{Name}'";
}
