using System.Security.Cryptography;
using Wire;

namespace Server;

/// <summary>
/// The server's long-term signing key (see <see cref="HelloSignature"/>), kept as a PKCS#8 PEM file
/// only its owner may read. A server whose file does not exist yet makes the key and the file; its
/// public key, which games ship in their content, is written beside it as base64 (<c>.pub</c>).
/// </summary>
public static class ServerKey
{
    public const string DefaultFileName = "gameserver.key";

    /// <summary>Reads the key in <paramref name="path"/>, or makes it there when the file does not exist.</summary>
    /// <exception cref="InvalidDataException">The file is not a P-256 private key.</exception>
    public static ECDsa LoadOrCreate(string path)
    {
        path = Path.GetFullPath(path);
        if (File.Exists(path)) return Load(path);
        using (var key = HelloSignature.CreateKey())
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written whole beside it, then moved in place: servers starting at once on one key file
            // all end up with the one that was moved first.
            var made = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new StreamWriter(made, options)) file.Write(key.ExportPkcs8PrivateKeyPem());
            try
            {
                File.Move(made, path, overwrite: false);
                File.WriteAllText(Path.ChangeExtension(path, ".pub"), PublicText(key) + "\n");
            }
            catch (IOException) when (File.Exists(path))
            {
                File.Delete(made);
            }
        }
        return Load(path);
    }

    /// <summary>The public key as games are given it: base64 of the 65-byte point.</summary>
    public static string PublicText(ECDsa key) => Convert.ToBase64String(HelloSignature.PublicKeyOf(key));

    private static ECDsa Load(string path)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
            if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new InvalidDataException($"the signing key {path} is not a P-256 key");
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new InvalidDataException($"the signing key {path} is not a PEM private key: {e.Message}", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}
