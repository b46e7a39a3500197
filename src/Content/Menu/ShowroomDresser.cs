using System.Collections;
using Truckline.Engine;
using Truckline.Game.Flow;
using Truckline.Game.Ui;

namespace Truckline.Content.Menu;

/// <summary>
/// Puts the player's truck on the turntable once the catalogue is loaded: the "CarsHolder" child
/// of the selected truck is the one active child, dressed with its fitted parts. The garage takes
/// over from there while it is open.
/// </summary>
public sealed class ShowroomDresser : Component
{
    protected override void Start() => StartCoroutine(Dress());

    private IEnumerator Dress()
    {
        while (GameController.instance is not { isInit: true }) yield return null;
        GarageScreen.ShowOnly(Transform, GameController.instance.currentCar);
    }
}
