using System.Text;

namespace GulpCity.Platform.Storage;

/// <summary>Writes a small file so that a crash leaves either the old whole file or the new whole file.</summary>
public static class AtomicFile
{
    /// <summary>Temp file, flushed to disk, renamed over the target, folder synced. Throws on an IO failure; the old file stays.</summary>
    public static void WriteAllText(string path, string text)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        string temp = full + ".tmp";
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(true);
        }
        File.Move(temp, full, overwrite: true);
        DirectorySync.Sync(dir);
    }
}
