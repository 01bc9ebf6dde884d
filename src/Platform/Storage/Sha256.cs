using Org.BouncyCastle.Crypto.Digests;

namespace CalmToybox.Platform.Storage;

/// <summary>
/// SHA-256 in managed code, for the keys and checksums of the game's own files. The runtime's version
/// loads the system's cryptography library (about 5 MB of memory kept for the whole run) just to name
/// cache entries; this one gives the same digests, so names and checksums already on disk stay valid.
/// </summary>
public static class Sha256
{
    /// <summary>The 32-byte digest of <paramref name="data"/>.</summary>
    public static byte[] HashData(ReadOnlySpan<byte> data)
    {
        var digest = new Sha256Digest();
        digest.BlockUpdate(data);
        var result = new byte[digest.GetDigestSize()];
        digest.DoFinal(result);
        return result;
    }
}
