using System.Collections;
using Truckline.Engine;
using Truckline.Game.Flow;
using Truckline.Game.Garage;

namespace Truckline.Content.Menu;

/// <summary>Dresses a showroom truck with its fitted parts once the catalogue is loaded.</summary>
public sealed class ShowroomDresser : Component
{
    protected override void Start() => StartCoroutine(Dress());

    private IEnumerator Dress()
    {
        while (GameController.instance is not { isInit: true }) yield return null;
        GetComponent<CarInventory>()?.SetCarCurrent();
    }
}
