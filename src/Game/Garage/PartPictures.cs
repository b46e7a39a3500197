using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Truckline.Engine;
using Truckline.Engine.Physics;
using Truckline.Engine.Rendering;
using Truckline.Engine.Sequences;
using Truckline.Game.Flow;

namespace Truckline.Game.Garage;

/// <summary>
/// Pictures of the part models for the upgrade screen. Each (kind, id) is posed once in a
/// studio on the <see cref="Layers.Studio"/> layer, which no ordinary camera draws, and taken
/// by a camera of its own into a small texture with a transparent background; the texture is
/// then kept and handed out again. One picture is taken a frame, and the posed model is gone at
/// the end of that frame. The studio is created on first use and lives across scene loads.
/// Without a renderer (headless) the pictures stay transparent.
/// </summary>
public sealed class PartPictures : Component
{
    public const int Width = 160;
    public const int Height = 120;

    // Part kinds as the car catalogue numbers them.
    private const int KindWheels = 1, KindBumper = 2, KindCage = 3, KindSnorkel = 5;

    /// <summary>Well below anything a level builds, so that a posed part is not in anyone's way.</summary>
    private static readonly Vector3 StudioPosition = new(0f, -500f, 0f);

    private const float FieldOfView = 24f;

    /// <summary>How much of the picture's height and width the part may fill.</summary>
    private const float Fill = 0.86f;

    [ThreadStatic] private static PartPictures? live;

    public static PartPictures? instance => Util.Singleton.Live(live);

    /// <summary>The model library; the game controller's when unset.</summary>
    public InventoryCar? inventoryItemCar;

    private readonly Dictionary<(int Kind, int Id), Texture> pictures = new();
    private readonly Queue<Shot> waiting = new();
    private Camera? camera;
    private Light? lamp;
    private SceneObject? posed;
    private Shot current;
    private Coroutine? shooting;

    private readonly record struct Shot(Texture Picture, Template Model, int Kind);

    /// <summary>
    /// The picture of model <paramref name="id"/> of part kind <paramref name="kind"/> (1 wheels,
    /// 2 bumper, 3 cage, 5 snorkel), the same texture every time; it is filled when the renderer
    /// next draws. Null for id 0 (no part), for another kind, for an id the model library does
    /// not have, and when no world runs on this thread.
    /// </summary>
    public static Texture? Get(int kind, int id)
    {
        if (id <= 0 || World.Current == null) return null;
        return (instance ?? Open()).Picture(kind, id);
    }

    /// <summary>The picture of a model of this studio; see <see cref="Get"/>.</summary>
    public Texture? Picture(int kind, int id)
    {
        if (pictures.TryGetValue((kind, id), out var picture)) return picture;
        var model = TemplateOf(kind, id);
        if (model == null) return null;
        picture = new Texture($"{model.Name} picture", Width, Height) { Repeat = false };
        pictures.Add((kind, id), picture);
        waiting.Enqueue(new Shot(picture, model, kind));
        return picture;
    }

    /// <summary>Pictures asked for and not yet taken.</summary>
    public int Waiting => waiting.Count + (posed != null ? 1 : 0);

    private static PartPictures Open()
    {
        var root = new SceneObject("Part Pictures") { Layer = Layers.Studio };
        root.Transform.Position = StudioPosition;
        return root.AddComponent<PartPictures>();
    }

    protected override void Awake()
    {
        if (!Util.Singleton.Claim(ref live, this)) return;
        var eye = new SceneObject(World, "Studio Camera", SceneObject) { Layer = Layers.Studio };
        eye.SetActive(false);
        camera = eye.AddComponent<Camera>();
        camera.CullingMask = Layers.Mask(Layers.Studio);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.FieldOfView = FieldOfView;

        var light = new SceneObject(World, "Studio Light", SceneObject) { Layer = Layers.Studio };
        light.SetActive(false);
        lamp = light.AddComponent<Light>();
        lamp.Color = new Color(1f, 0.97f, 0.92f);
        lamp.Intensity = 1.05f;
        lamp.Shadows = false;
    }

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void LateUpdate()
    {
        if (instance != this || camera == null) return;
        if (shooting is { IsRunning: true }) return;
        if (posed != null)
        {
            // The shot was cut off (the studio was switched off meanwhile): take it again.
            if (camera.RenderRequested) waiting.Enqueue(current);
            Strike();
        }
        while (waiting.Count > 0)
        {
            var shot = waiting.Dequeue();
            if (Pose(shot))
            {
                current = shot;
                shooting = StartCoroutine(StrikeOnceTaken());
                return;
            }
        }
    }

    /// <summary>
    /// Clears the studio at the end of the frame its picture was drawn in. While a renderer is
    /// attached but did not draw (a minimized window), the part stays posed for the next frame.
    /// </summary>
    private IEnumerator StrikeOnceTaken()
    {
        do yield return WaitForEndOfFrame.Instance;
        while (camera!.RenderRequested && World.Render != null);
        Strike();
    }

    /// <summary>Builds the shot's model in the studio and aims the camera and light at it; false when it shows nothing.</summary>
    private bool Pose(Shot shot)
    {
        var part = shot.Model.Instantiate(Transform.Position, Quaternion.Identity, Transform);
        part.Transform.LocalScale = Vector3.One;
        SetLayer(part.Transform, Layers.Studio);
        var renderers = part.GetComponentsInChildren<MeshRenderer>();
        if (!Aim(renderers, shot.Kind))
        {
            part.SetActive(false);
            SceneObject.Destroy(part);
            return false;
        }
        posed = part;
        camera!.TargetTexture = shot.Picture;
        camera.SceneObject.SetActive(true);
        lamp!.SceneObject.SetActive(true);
        camera.RenderOnce();
        return true;
    }

    private void Strike()
    {
        if (posed != null)
        {
            posed.SetActive(false);
            SceneObject.Destroy(posed);
            posed = null;
        }
        // Off before the texture goes: a camera without one would draw to the screen.
        camera!.SceneObject.SetActive(false);
        camera.TargetTexture = null;
        lamp!.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Turns the camera to the part's three-quarter view and backs it off until every vertex of
    /// the part is inside the picture, centred; the light comes over the camera's left shoulder.
    /// </summary>
    private bool Aim(MeshRenderer[] renderers, int kind)
    {
        // Wheels show their outer face, the other parts their front, from a little above.
        var rotation = kind == KindWheels ? Quat.Euler(14f, 240f, 0f) : Quat.Euler(22f, 215f, 0f);
        var inverse = Quaternion.Inverse(rotation);
        var origin = Transform.Position;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var mr in renderers)
        {
            var vertices = mr.Mesh?.Vertices;
            if (vertices == null) continue;
            var m = mr.Transform.LocalToWorldMatrix;
            foreach (var v in vertices)
            {
                var c = Vector3.Transform(Vector3.Transform(v, m) - origin, inverse);
                min = Vector3.Min(min, c);
                max = Vector3.Max(max, c);
            }
        }
        if (min.X > max.X) return false;

        var mid = (min + max) * 0.5f;
        float ty = MathF.Tan(FieldOfView * 0.5f * Quat.Deg2Rad) * Fill;
        float tx = ty * Width / Height;
        float distance = 0f;
        foreach (var mr in renderers)
        {
            var vertices = mr.Mesh?.Vertices;
            if (vertices == null) continue;
            var m = mr.Transform.LocalToWorldMatrix;
            foreach (var v in vertices)
            {
                var c = Vector3.Transform(Vector3.Transform(v, m) - origin, inverse) - mid;
                distance = MathF.Max(distance, MathF.Max(MathF.Abs(c.X) / tx, MathF.Abs(c.Y) / ty) - c.Z);
            }
        }
        float depth = max.Z - min.Z;
        distance = MathF.Max(distance, depth * 0.5f + 1e-3f);

        var ct = camera!.Transform;
        ct.Rotation = rotation;
        ct.Position = origin + Vector3.Transform(mid, rotation) - Vector3.Transform(Vector3.UnitZ, rotation) * distance;
        float nearest = distance - depth * 0.5f;
        camera.NearClipPlane = MathF.Max(nearest * 0.5f, distance * 0.01f);
        camera.FarClipPlane = (distance + depth * 0.5f) * 1.5f;

        var toward = Vector3.Transform(Vector3.Normalize(new Vector3(0.55f, -0.75f, 1f)), rotation);
        lamp!.Transform.Rotation = Quat.LookRotation(toward, Vector3.UnitY);
        return true;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    private Template? TemplateOf(int kind, int id)
    {
        var models = (inventoryItemCar ?? GameController.instance?.inventoryItemCar)?.Models;
        if (models == null) return null;
        var list = kind switch
        {
            KindWheels => models.Wheels,
            KindBumper => models.Bumpers,
            KindCage => models.Cages,
            KindSnorkel => models.Snorkel,
            _ => null,
        };
        return list != null && id >= 1 && id <= list.Count ? list[id - 1] : null;
    }
}
