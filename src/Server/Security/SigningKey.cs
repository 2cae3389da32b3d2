/*
 * Yields at least 32 bytes, the minimum SessionTokens accepts, or throws; a different key after a
 * restart would make tokens issued earlier fail their check.
 */
namespace GulpCity.Server.Security;

/// <summary>Where the token-signing key comes from: the settings, else a key file in the data folder made once with mode 0600.</summary>
public static class SigningKey
{
    public const string FileName = "token-signing.key";

    public static byte[] Load(string? configured, string dataDir)
    {
        // A blank setting falls through to the file, but a malformed or short one throws instead
        // of quietly signing with another key.
        if (!string.IsNullOrWhiteSpace(configured))
        {
            byte[] key;
            try { key = Convert.FromBase64String(configured.Trim()); }
            catch (FormatException) { throw new InvalidOperationException("the token key setting is not base64"); }
            return key.Length >= 32 ? key : throw new InvalidOperationException("the token key setting holds fewer than 32 bytes");
        }
        string path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            // Raw bytes, not base64 as in the setting.
            byte[] key = File.ReadAllBytes(path);
            return key.Length >= 32 ? key : throw new InvalidOperationException($"{path} holds fewer than 32 bytes");
        }
        byte[] made = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        string tmp = path + ".tmp";
        // The create mode applies only to a new file, so a leftover would keep its old
        // permissions.
        File.Delete(tmp);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(tmp, options))
        {
            f.Write(made);
            f.Flush(flushToDisk: true);
        }
        // Moved only once flushed, so the final name never holds a half-written key; if that name
        // exists by now, this throws rather than replace it.
        File.Move(tmp, path, overwrite: false);
        return made;
    }
}
