using Truckline.Engine.Storage;

namespace Truckline.Tests.Core;

/// <summary>A fresh data folder for one test, and the one-line messages its stores report.</summary>
public sealed class StoreFolder : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("truckline-store-").FullName;
    public readonly List<string> Messages = new();

    public string File => Path.Combine(Dir, PreferenceStore.FileName);

    public PreferenceStore Open() => new(File, Messages.Add);

    internal PreferenceStore Open(PreferenceFiles files) => new(File, Messages.Add, files);

    /// <summary>Every name in the folder, sorted.</summary>
    public string[] Entries() => Directory.GetFileSystemEntries(Dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>A store that saved these values, as the game writes it.</summary>
    public byte[] WriteValid(Action<PreferenceStore> fill)
    {
        var s = new PreferenceStore(File);
        fill(s);
        Assert.True(s.Save());
        return System.IO.File.ReadAllBytes(File);
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); }
        catch (IOException) { }
    }
}
