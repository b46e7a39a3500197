using System.Numerics;
using Truckline.Content.Sounds;
using Truckline.Engine;
using Truckline.Engine.Audio;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;
using Truckline.Engine.UI;
using Truckline.Game.Vehicle;

namespace Truckline.Content.Trucks;

/// <summary>
/// The winch as a level places it, and its HUD button. The winch object holds the cable's start
/// point (a small body that <see cref="Winch.Setup"/> moves onto the truck and fixes there), its
/// end point (a still body with the rope joint) and the cable: a thin steel box stretched between
/// the two every frame, solid but kept off the trucks.
/// </summary>
public static class WinchRig
{
    public const string HintText = "Aim at a tree, rock or post to hook the winch";

    /// <summary>Builds an unmounted winch; mount it with <see cref="Winch.Setup"/>.</summary>
    public static Winch Build(World world, SceneObject? parent = null, float cableThickness = 0.06f, float startPointMass = 20f)
    {
        var root = new SceneObject(world, "Winch", parent);
        var source = root.AddComponent<AudioSource>();
        source.Loop = true;
        source.PlayOnAwake = false;
        source.Volume = 0.8f;
        // Through the effects group, so the sound switch and the effects volume reach it.
        source.OutputAudioMixerGroup = world.GetSystem<AudioSystem>().Mixer.FindMatchingGroups("SFX").FirstOrDefault();

        var start = new SceneObject(world, "StartPoint", root);
        var startBody = start.AddComponent<Rigidbody>();
        startBody.Mass = startPointMass;
        startBody.IsKinematic = true;
        var fixedJoint = start.AddComponent<FixedJoint>();

        var end = new SceneObject(world, "EndPoint", root);
        end.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        end.AddComponent<Rigidbody>().IsKinematic = true;
        var ropeJoint = end.AddComponent<ConfigurableJoint>();
        ropeJoint.LinearMotion = ConfigurableJointMotion.Limited;
        ropeJoint.AngularMotion = ConfigurableJointMotion.Free;

        var cableObject = new SceneObject(world, "Rope", root) { Layer = Layers.WinchRope };
        var size = new Vector3(cableThickness, cableThickness, 1f);
        var renderer = cableObject.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Box(size, new Color(0.16f, 0.16f, 0.17f));
        renderer.Material = new Material(Color.White, "winch cable") { Specular = 0.6f };
        var collider = cableObject.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.IsTrigger = true;
        var tether = cableObject.AddComponent<StretchyTethered>();
        tether.targetObj[0] = start;
        tether.targetObj[1] = end;

        var winch = root.AddComponent<Winch>();
        winch.rope = collider;
        winch.startPoint = fixedJoint;
        winch.endPoint = ropeJoint;
        winch.asu = source;
        winch.pull = SoundLibrary.WinchPull;
        winch.stuck = SoundLibrary.WinchStuck;
        winch.cable = tether;
        return winch;
    }

    /// <summary>The HUD's winch button, 96 pixels square, with its hint above it.</summary>
    public static WinchToggle Toggle(SceneObject parent, Winch? winch = null)
    {
        var rt = UiFactory.CreateRect(parent, "WinchButton", new Vector2(96f, 96f));
        var image = rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // Light letters on a dark plate: dark text alone was lost on the trail's brown ground.
        var hint = UiFactory.CreatePanel(rt.SceneObject, "WinchHint", UiFactory.PanelColor, new Vector2(560f, 44f));
        hint.RaycastTarget = false;
        hint.RectTransform.AnchoredPosition = new Vector2(0f, 80f);
        var words = UiFactory.CreateText(hint.SceneObject, "Text", HintText, 24f);
        words.RectTransform.SizeDelta = new Vector2(540f, 36f);
        words.Color = Color.White;
        hint.SceneObject.SetActive(false);
        var toggle = rt.SceneObject.AddComponent<WinchToggle>();
        toggle.img = image;
        toggle.txt = hint.SceneObject;
        toggle.winchOn = Icon(true);
        toggle.winchOff = Icon(false);
        toggle.winch = winch;
        image.Texture = toggle.winchOff;
        button.OnClick.AddListener(toggle.OnClick);
        return toggle;
    }

    /// <summary>
    /// The aim marker the stick moves, 48 pixels across, on a rectangle that covers the screen
    /// (a canvas); hand it to <see cref="WinchControls.reticle"/>.
    /// </summary>
    public static RectTransform Reticle(SceneObject screenArea)
    {
        var rt = UiFactory.CreateRect(screenArea, "WinchAim", new Vector2(48f, 48f));
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        var image = rt.SceneObject.AddComponent<Image>();
        image.Texture = aimMark.Value;
        image.RaycastTarget = false;
        rt.SceneObject.SetActive(false);
        return rt;
    }

    private static readonly Lazy<Texture> aimMark = new(DrawAim);

    /// <summary>A white ring with four ticks pointing in, outlined dark so it reads over sky and sand.</summary>
    private static Texture DrawAim()
    {
        const int Size = 48;
        var t = new Texture("winch-aim", Size, Size) { Repeat = false };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size * 2f - 1f, v = (y + 0.5f) / Size * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                bool ring = r > 0.62f && r < 0.78f;
                bool tick = (MathF.Abs(u) < 0.07f || MathF.Abs(v) < 0.07f) && r > 0.3f && r < 0.62f;
                bool edge = !ring && !tick && ((r > 0.54f && r < 0.86f) || ((MathF.Abs(u) < 0.15f || MathF.Abs(v) < 0.15f) && r > 0.22f && r < 0.66f));
                var c = ring || tick ? Color.White : edge ? new Color(0.05f, 0.05f, 0.06f, 0.6f) : Color.Clear;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    private static readonly Lazy<Texture> on = new(() => DrawIcon(true));
    private static readonly Lazy<Texture> off = new(() => DrawIcon(false));

    /// <summary>A hook in a ring: lit green on a filled disc while attached, grey and hollow while free.</summary>
    public static Texture Icon(bool attached) => attached ? on.Value : off.Value;

    private static Texture DrawIcon(bool attached)
    {
        const int Size = 96;
        const int Samples = 3;
        var fill = attached ? new Color(0.25f, 0.8f, 0.35f) : new Color(0.25f, 0.27f, 0.3f, 0.75f);
        var mark = attached ? Color.White : new Color(0.85f, 0.86f, 0.88f);
        var t = new Texture(attached ? "winch-on" : "winch-off", Size, Size) { Repeat = false };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float disc = 0f, line = 0f;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float u = (x + (sx + 0.5f) / Samples) / Size * 2f - 1f;
                        float v = (y + (sy + 0.5f) / Samples) / Size * 2f - 1f;
                        float r = MathF.Sqrt(u * u + v * v);
                        bool ring = r > 0.8f && r < 0.94f;
                        if (r <= 0.94f) disc++;
                        if (ring || InHook(u, v)) line++;
                    }
                disc /= Samples * Samples;
                line /= Samples * Samples;
                var c = Color.Lerp(fill, mark, line);
                t.SetPixel(x, y, c with { A = MathF.Max(line * mark.A, disc * fill.A) });
            }
        t.Apply();
        return t;
    }

    /// <summary>A hook: an eye at the top, a shank down the middle, curling up to the left at the bottom.</summary>
    private static bool InHook(float u, float v)
    {
        const float Half = 0.09f;
        float eu = u - 0.12f, ev = v + 0.56f;
        float eye = MathF.Sqrt(eu * eu + ev * ev);
        if (eye > 0.06f && eye < 0.15f) return true;
        if (MathF.Abs(u - 0.12f) < Half && v > -0.44f && v < 0.12f) return true;
        float du = u + 0.1f, dv = v - 0.12f;
        float r = MathF.Sqrt(du * du + dv * dv);
        return dv > 0f && r > 0.22f - Half && r < 0.22f + Half && v < 0.6f;
    }
}
