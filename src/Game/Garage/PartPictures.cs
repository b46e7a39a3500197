using Truckline.Engine.Rendering;

namespace Truckline.Game.Garage;

public static class PartPictures
{
    public static Texture? Get(int kind, int id) => null;
}
