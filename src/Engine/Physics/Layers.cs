namespace Truckline.Engine.Physics;

/// <summary>
/// Names of the object layers 0 to 31 and layer masks built from them. A mask has bit n set
/// for layer n.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Ground = 8;
    public const int Car = 9;

    /// <summary>What a winch hooks onto: trees, rocks and posts. The player's aim looks only at this layer.</summary>
    public const int WinchAnchor = 10;

    /// <summary>
    /// A winch's cable: solid for what it meets, but left out of the default ray mask, so that a
    /// wheel never rides on it and a camera never stops at it, and kept off the trucks (the winch
    /// sets that up) so that it never shoves the truck it pulls.
    /// </summary>
    public const int WinchRope = 11;

    /// <summary>
    /// Objects posed for pictures drawn offscreen (the garage's part pictures). Cameras leave it
    /// out unless told otherwise, so nothing posed there shows in the game's views.
    /// </summary>
    public const int Studio = 31;

    /// <summary>Every layer.</summary>
    public const int AllMask = ~0;

    /// <summary>What queries look at unless told otherwise: everything but "Ignore Raycast" and winch cables.</summary>
    public const int DefaultRaycastMask = ~((1 << IgnoreRaycast) | (1 << WinchRope));

    private static readonly string[] names = CreateNames();
    private static readonly Lock gate = new();

    private static string[] CreateNames()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[Default] = "Default";
        n[TransparentFX] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
        n[Ground] = "Ground";
        n[Car] = "Car";
        n[WinchAnchor] = "WinchAnchor";
        n[WinchRope] = "WinchRope";
        n[Studio] = "Studio";
        return n;
    }

    /// <summary>Names a free layer; meant for start-up, before scenes are built.</summary>
    public static void Define(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers run from 0 to 31");
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (gate)
        {
            int existing = Array.IndexOf(names, name);
            if (existing >= 0 && existing != layer) throw new InvalidOperationException($"layer name '{name}' is already used by layer {existing}");
            if (names[layer].Length > 0 && names[layer] != name) throw new InvalidOperationException($"layer {layer} is already named '{names[layer]}'");
            names[layer] = name;
        }
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        lock (gate) return string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(names, name);
    }

    /// <summary>The layer's name, empty when it has none.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer > 31) return "";
        lock (gate) return names[layer];
    }

    /// <summary>A mask with the named layers set; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static int Mask(int layer) => 1 << layer;

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
