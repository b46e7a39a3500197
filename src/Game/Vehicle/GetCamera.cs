using System.Numerics;
using Truckline.Engine;
using Truckline.Engine.Rendering;
using Truckline.Game.Flow;
using Truckline.Game.Publisher;

namespace Truckline.Game.Vehicle;

/// <summary>Registers the scene's menu camera with the game controller and puts it at its start.</summary>
public sealed class GetCamera : Component
{
    public static readonly Vector3 StartPosition = new(8.2f, 1.25f, 3.1f);

    protected override void Start()
    {
        var cam = GetComponent<Camera>();
        var gc = GameController.instance;
        if (gc != null) gc.gameCamera = cam;
        if (cam != null) Transform.Position = StartPosition;
        var post = GetComponentInChildren<PostEffects>();
        if (post != null) post.Bloom = !Ketra_Controller.isMobile;
    }
}
