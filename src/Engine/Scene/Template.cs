using System.Numerics;

namespace Truckline.Engine;

/// <summary>
/// A factory for an object tree. Instantiating builds a fresh tree whose root is named after
/// the template with "(Clone)" appended.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var world = World.Require();
        // The tree is built inactive so that every component has its fields set before Awake runs.
        var root = new SceneObject(world, Name + "(Clone)");
        root.SetActive(false);
        if (parent != null) root.Transform.SetParent(parent, false);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        build(root);
        root.SetActive(true);
        return root;
    }

    public SceneObject Instantiate(Transform? parent = null) => Instantiate(parent?.Position ?? Vector3.Zero, parent?.Rotation ?? Quaternion.Identity, parent);
}
