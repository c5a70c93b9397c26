using System.Security.Cryptography;
using System.Text;

namespace Marlowen.Game.Model;

/// <summary>The cipher routines the store offers; the game itself does not call them.</summary>
public sealed partial class ScurityCore
{
    private const int ServerDateKeyLength = 16;

    /// <summary>RSA with OAEP (SHA-1) under the public key setting: UTF-8 in, Base64 out.</summary>
    /// <exception cref="InvalidOperationException">The key setting is missing.</exception>
    /// <exception cref="CryptographicException">The key or the text does not suit RSA.</exception>
    public static string RSAEncryption(string text)
    {
        using var rsa = RsaFromSetting(RsaPublicKeySetting);
        return Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(text), RSAEncryptionPadding.OaepSHA1));
    }

    /// <summary>RSA with OAEP (SHA-1) under the private key setting: Base64 in, UTF-8 out.</summary>
    public static string RSADecryption(string text)
    {
        using var rsa = RsaFromSetting(RsaPrivateKeySetting);
        return Encoding.UTF8.GetString(rsa.Decrypt(Convert.FromBase64String(text), RSAEncryptionPadding.OaepSHA1));
    }

    /// <summary>AES-256 in CBC mode with PKCS #7 padding: the first 32 bytes of <paramref name="key"/>, a 16-byte <paramref name="iv"/>; Base64 out.</summary>
    public string EncryptString(string plainText, byte[] key, byte[] iv)
    {
        using var aes = CreateAes(key, iv);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), iv, PaddingMode.PKCS7));
    }

    public string DecryptString(string cipherText, byte[] key, byte[] iv)
    {
        using var aes = CreateAes(key, iv);
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(cipherText), iv, PaddingMode.PKCS7));
    }

    /// <summary><see cref="EncryptString"/> under the SHA-256 of the server date key setting and a zero vector.</summary>
    public string EncryptionDateServer(string Date) => EncryptString(Date, ServerDateKey(), new byte[16]);

    public string DecryptionDataServer(string encrypted) => DecryptString(encrypted, ServerDateKey(), new byte[16]);

    private static string RequireSetting(string name)
    {
        var value = Settings(name);
        if (string.IsNullOrWhiteSpace(value))
        {
            throw new InvalidOperationException($"The setting {name} is not set; this routine needs it.");
        }
        return value;
    }

    private static RSA RsaFromSetting(string name)
    {
        var rsa = RSA.Create();
        try
        {
            rsa.FromXmlString(RequireSetting(name));
            return rsa;
        }
        catch (CryptographicException)
        {
            rsa.Dispose();
            // The exception text could quote the key: say only which setting is wrong.
            throw new CryptographicException($"The setting {name} is not a usable RSA key in XML form.");
        }
        catch
        {
            rsa.Dispose();
            throw;
        }
    }

    private static byte[] ServerDateKey()
    {
        var text = RequireSetting(ServerDateKeySetting);
        if (text.Length != ServerDateKeyLength || !Ascii.IsValid(text))
        {
            throw new InvalidOperationException($"The setting {ServerDateKeySetting} must be {ServerDateKeyLength} ASCII characters.");
        }
        return SHA256.HashData(Encoding.ASCII.GetBytes(text));
    }

    private static Aes CreateAes(byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        if (key.Length < 32)
        {
            throw new ArgumentException("An AES-256 key needs at least 32 bytes.", nameof(key));
        }
        if (iv.Length != 16)
        {
            throw new ArgumentException("The initialisation vector must be 16 bytes.", nameof(iv));
        }
        var aes = Aes.Create();
        aes.Key = key[..32];
        return aes;
    }
}
