namespace Truckline.ConfigServer;

/// <summary>
/// The campaign's images folder, the only files the server hands out. A name is one plain file name
/// with an image extension: no separators, no "..", no drive or root, nothing encoded; and the file
/// it resolves to, links followed, must still lie inside the folder and be small enough to send.
/// </summary>
public sealed class ImageFiles
{
    public const long MaxBytes = 2 * 1024 * 1024;
    private const int MaxNameChars = 100;

    private static readonly Dictionary<string, string> Types = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".gif"] = "image/gif",
    };

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly string root;

    public ImageFiles(string folder)
    {
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
    }

    public string Folder => root;

    /// <summary>The content type of an image name, or null when it is not one the server sends.</summary>
    public static string? ContentType(string name) => Types.GetValueOrDefault(Path.GetExtension(name));

    /// <summary>A single file name of letters, digits, '-', '_' and '.', not starting with a dot, with an image extension.</summary>
    public static bool IsSafeName(string name)
    {
        if (name.Length == 0 || name.Length > MaxNameChars || name[0] == '.' || name.Contains("..", StringComparison.Ordinal))
            return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' || c == '.')) return false;
        return ContentType(name) != null;
    }

    /// <summary>
    /// The file for <paramref name="name"/>, or null with the reason: not a safe name, not there, not a
    /// regular file inside the folder, or too large.
    /// </summary>
    public FileInfo? Find(string name, out string? reason)
    {
        reason = null;
        if (!IsSafeName(name))
        {
            reason = "not an image name";
            return null;
        }
        var path = Path.GetFullPath(Path.Combine(root, name));
        if (!Inside(path))
        {
            reason = "outside the images folder";
            return null;
        }
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            reason = "no such image";
            return null;
        }
        if (file.LinkTarget != null)
        {
            FileSystemInfo? target;
            try { target = file.ResolveLinkTarget(returnFinalTarget: true); }
            catch (IOException) { target = null; }
            if (target == null || !target.Exists || target is not FileInfo || !Inside(Path.GetFullPath(target.FullName)))
            {
                reason = "link leads outside the images folder";
                return null;
            }
            file = (FileInfo)target;
        }
        if ((file.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0)
        {
            reason = "not a regular file";
            return null;
        }
        if (file.Length > MaxBytes)
        {
            reason = "image too large";
            return null;
        }
        return file;
    }

    /// <summary>
    /// The bytes of an image, read through one handle and capped, so a file that grows or is swapped
    /// after <see cref="Find"/> is still never sent past the limit. Null when it cannot be read.
    /// </summary>
    public byte[]? Read(FileInfo file, out string? reason)
    {
        reason = null;
        try
        {
            using var stream = new FileStream(file.FullName, new FileStreamOptions
            {
                Mode = FileMode.Open,
                Access = FileAccess.Read,
                Share = FileShare.Read,
                Options = FileOptions.None,
            });
            if (stream.Length > MaxBytes)
            {
                reason = "image too large";
                return null;
            }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "image cannot be read";
            return null;
        }
    }

    private bool Inside(string fullPath) => fullPath.StartsWith(root, PathComparison) && fullPath.Length > root.Length;
}
