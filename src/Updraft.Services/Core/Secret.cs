using System.Security.Cryptography;
using System.Text;

namespace Updraft.Services.Core;

public static class Secret
{
    /// <summary>A short fingerprint of a secret that tells keys apart without revealing them.</summary>
    public static string Fingerprint(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return "none";
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(secret));
        return "sha256:" + Convert.ToHexString(hash, 0, 4).ToLowerInvariant();
    }
}
