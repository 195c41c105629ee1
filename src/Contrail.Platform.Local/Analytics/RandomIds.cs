using System.Security.Cryptography;

namespace Contrail.Platform.Local.Analytics;

/// <summary>
/// Random bytes for the identifiers of events and batches, from the system's random device where
/// there is one: the platform's generator would load the system's whole cryptographic library into
/// the game for them (some 4 MiB resident). Elsewhere, or when the device cannot be read, the
/// platform's generator answers.
/// </summary>
internal static class RandomIds
{
    private const string Device = "/dev/urandom";

    /// <summary><paramref name="count"/> random bytes as lower-case hexadecimal.</summary>
    public static string Hex(int count)
    {
        var bytes = new byte[count];
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) || !FromDevice(bytes))
        {
            RandomNumberGenerator.Fill(bytes);
        }

        return Convert.ToHexStringLower(bytes);
    }

    private static bool FromDevice(byte[] bytes)
    {
        try
        {
            using var device = new FileStream(Device, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            device.ReadExactly(bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
