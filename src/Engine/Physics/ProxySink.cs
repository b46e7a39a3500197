using Jitter2.Collision;
using Jitter2.DataStructures;

namespace Truckline.Engine.Physics;

/// <summary>Collects tree query candidates into a list the caller keeps, so queries allocate nothing.</summary>
internal readonly struct ProxySink : ISink<IDynamicTreeProxy>
{
    private readonly List<IDynamicTreeProxy> list;

    public ProxySink(List<IDynamicTreeProxy> list) => this.list = list;

    public void Add(in IDynamicTreeProxy item) => list.Add(item);
}
