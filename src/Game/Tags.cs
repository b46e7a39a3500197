namespace Truckline.Game;

/// <summary>The object tags content sets and the game looks for.</summary>
public static class Tags
{
    /// <summary>Every truck in a race, the player's and the bots'.</summary>
    public const string Car = "Car";

    /// <summary>The menu camera; its presence tells a truck that it stands in the showroom.</summary>
    public const string CameraMainMenu = "CameraMainMenu";

    public const string TriggerAI = "TriggerAI";
    public const string Wall = "Wall";
    public const string RespawnZone = "RespawnZone";
}
