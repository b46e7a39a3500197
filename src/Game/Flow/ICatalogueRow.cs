namespace Truckline.Game.Flow;

/// <summary>One truck's row of the car catalogue, stored with the progress under its index.</summary>
public interface ICatalogueRow
{
    void Load(int index);
    void Save(int index);
}
