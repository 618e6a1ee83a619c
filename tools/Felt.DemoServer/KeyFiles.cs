using System.Security.Cryptography;

namespace Felt.DemoServer;

/// <summary>Private keys kept in the data folder, so what they sign or decipher stays valid across restarts.</summary>
public static class KeyFiles
{
    /// <summary>The 2048-bit RSA key in <paramref name="file"/> (PKCS#8 PEM), made and written owner-only when missing; null: a key for this run only.</summary>
    public static RSA LoadOrCreateRsa(string? file)
    {
        var key = RSA.Create(2048);
        if (file is null)
            return key;
        if (File.Exists(file))
        {
            key.ImportFromPem(File.ReadAllText(file));
            return key;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var temporary = file + ".tmp";
        // Owner-only before the key is in it, so it is never readable by others, even briefly.
        File.WriteAllText(temporary, "");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.WriteAllText(temporary, key.ExportPkcs8PrivateKeyPem() + "\n");
        File.Move(temporary, file, overwrite: true);
        return key;
    }
}
