namespace Truckline.Game.Publisher;

/// <summary>The moments the Poki portal is told about.</summary>
public enum PokiTrackingScreen
{
    gameLoaderStart = 0,
    gameLoaderFinished = 1,
    gameStart = 2,
}
