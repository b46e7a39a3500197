using Truckline.Engine.Storage;

namespace Truckline.Tests.Core;

/// <summary>
/// The real disk, except where a test makes it refuse: reads that are denied (a test running as
/// root reads every file), renames that fail, and another program holding the file.
/// </summary>
internal sealed class FaultyFiles : PreferenceFiles
{
    public Exception? ReadFails;
    public Exception? MoveAsideFails;

    /// <summary>How many more renames fail because another program holds the file.</summary>
    public int HeldFor;

    /// <summary>Thrown by every rename while set, as a full disk would.</summary>
    public Exception? ReplaceFails;

    public readonly List<int> Pauses = new();
    public readonly List<string> Steps = new();

    /// <summary>Exactly what .NET throws here when another process holds a file with FileShare.None.</summary>
    public static IOException HeldByAnotherProcess()
    {
        var dir = Directory.CreateTempSubdirectory("truckline-held-").FullName;
        try
        {
            var path = Path.Combine(dir, "held");
            using var holder = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            return Assert.ThrowsAny<IOException>(() => new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.None));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    public override ReadResult Read(string path, int limit) => ReadFails != null ? throw ReadFails : base.Read(path, limit);

    public override void MoveAside(string path, string target)
    {
        if (MoveAsideFails != null) throw MoveAsideFails;
        base.MoveAside(path, target);
    }

    public override string WriteTemporary(string target, byte[] bytes)
    {
        Steps.Add("temporary");
        return base.WriteTemporary(target, bytes);
    }

    public override void Replace(string tmp, string target)
    {
        if (HeldFor > 0)
        {
            HeldFor--;
            Steps.Add("held");
            throw HeldByAnotherProcess();
        }
        if (ReplaceFails != null) throw ReplaceFails;
        Steps.Add("rename");
        base.Replace(tmp, target);
    }

    public override bool SyncFolder(string dir)
    {
        bool synced = base.SyncFolder(dir);
        Steps.Add(synced ? "sync " + dir : "no sync");
        return synced;
    }

    public override void Pause(int milliseconds) => Pauses.Add(milliseconds);
}
