using System.Security.Cryptography;
using System.Text;

namespace Brackwen.Game;

/// <summary>
/// The inbox address's cipher: AES-256 in ECB mode with PKCS#7 padding, the key being the UTF-8
/// bytes of a 32-digit string, the cipher text carried as Base64.
/// </summary>
public static class Crypt
{
    /// <summary>UTF-8 text to Base64 cipher text, with the build's key.</summary>
    public static string Encrypt(string plain) => Encrypt(plain, BuildSettings.Current.InboxKey);

    public static string Encrypt(string plain, string key)
    {
        using var aes = Cipher(key);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(plain), PaddingMode.PKCS7));
    }

    /// <summary>Base64 cipher text back to text; false with the reason for bad text, padding or key.</summary>
    public static bool TryDecrypt(string cipher, string key, out string plain, out string? error)
    {
        plain = "";
        if (Encoding.UTF8.GetByteCount(key ?? "") != BuildSettings.InboxKeyLength)
        {
            error = $"the key is not {BuildSettings.InboxKeyLength} bytes";
            return false;
        }
        try
        {
            using var aes = Cipher(key!);
            plain = new UTF8Encoding(false, true).GetString(aes.DecryptEcb(Convert.FromBase64String(cipher ?? ""), PaddingMode.PKCS7));
            error = null;
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            error = $"the enciphered text cannot be read: {e.Message}";
            return false;
        }
    }

    private static Aes Cipher(string key)
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes;
    }
}
