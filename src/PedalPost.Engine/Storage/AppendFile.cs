namespace PedalPost.Engine.Storage;

/// <summary>
/// Opens the data folder's growing files (the log, the analytics record) for appending. A link in the
/// file's place is moved aside, never written through, and a file past its cap becomes
/// "&lt;file&gt;.old" (one older copy is kept), so neither can leave the folder or fill the disk.
/// </summary>
public static class AppendFile
{
    public static FileStream Open(string path, long maxBytes, Diagnostics.EngineLog log)
    {
        MoveLinkAside(path, log);
        var info = new FileInfo(path);
        if (info.Exists && info.Length > maxBytes) File.Move(path, path + ".old", overwrite: true);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    /// <summary>Moves a symbolic link at the path aside (the link itself, not what it points to).</summary>
    public static void MoveLinkAside(string path, Diagnostics.EngineLog log)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget == null) return;
        var aside = $"{path}.link-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        File.Move(path, aside);
        log.LogWarning($"{Path.GetFileName(path)} was a link to {info.LinkTarget}; it was moved aside as {Path.GetFileName(aside)} and not followed.");
    }
}
