using Truckline.Engine;

namespace Truckline.Game.Garage;

/// <summary>Race set-up switches for trying trucks out.</summary>
public sealed class ItemGlobalPrefs
{
    public bool b_TestMode;
    public List<Template> list_Cars = new();
    public List<bool> list_playerType = new();
    public Template? Canvas_TestMode;
}
