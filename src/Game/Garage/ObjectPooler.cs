using Truckline.Engine;
using Truckline.Game.Flow;

namespace Truckline.Game.Garage;

/// <summary>
/// Hands out the showroom's part models. A model taken off a truck is deactivated and left
/// here, and the next request for the same model takes it again instead of building a new one.
/// Kinds: 0 wheel, 1 bumper, 2 cage, 3 snorkel.
/// </summary>
public sealed class ObjectPooler : Component
{
    [ThreadStatic] private static ObjectPooler? live;

    public static ObjectPooler? instance => Util.Singleton.Live(live);

    public List<SceneObject> pooledObjects = new();

    /// <summary>The model library; the game controller's when unset.</summary>
    public InventoryCar? inventoryItemCar;

    private readonly Dictionary<SceneObject, Template> madeFrom = new();

    private static readonly string[] Words = ["wheel", "bumper", "cage", "snorkle"];

    protected override void Awake() => live = this;

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }

    /// <summary>An inactive pooled instance of model <paramref name="id"/>, or a new one.</summary>
    public SceneObject? GetPooledObject(int part, int id)
    {
        if ((uint)part >= (uint)Words.Length) return null;
        string name = Words[part] + id;
        for (int i = pooledObjects.Count - 1; i >= 0; i--)
            if (!pooledObjects[i].IsAlive) Forget(i);
        foreach (var o in pooledObjects)
            if (o.Name == name && !o.ActiveInHierarchy) return o;
        var template = TemplateOf(part, id);
        return template == null ? null : Make(template, name);
    }

    /// <summary>Always a new instance: a copy of <paramref name="go"/> under the kind's name for <paramref name="id"/>.</summary>
    public SceneObject? GetPooledObject(int part, int id, SceneObject go)
    {
        if ((uint)part >= (uint)Words.Length) return null;
        // Our models are built by templates, so building the same template again is a faithful copy.
        var template = madeFrom.GetValueOrDefault(go) ?? TemplateOf(part, id);
        return template == null ? null : Make(template, Words[part] + id);
    }

    private SceneObject Make(Template template, string name)
    {
        var o = template.Instantiate();
        o.Transform.LocalScale = System.Numerics.Vector3.One;
        o.Name = name;
        pooledObjects.Add(o);
        madeFrom[o] = template;
        return o;
    }

    private void Forget(int index)
    {
        madeFrom.Remove(pooledObjects[index]);
        pooledObjects.RemoveAt(index);
    }

    private Template? TemplateOf(int part, int id)
    {
        var models = (inventoryItemCar ?? GameController.instance?.inventoryItemCar)?.Models;
        if (models == null) return null;
        var list = part switch
        {
            0 => models.Wheels,
            1 => models.Bumpers,
            2 => models.Cages,
            _ => models.Snorkel,
        };
        return id >= 1 && id <= list.Count ? list[id - 1] : null;
    }
}
