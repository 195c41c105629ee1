using System.Security.Cryptography;
using System.Text;
using Contrail.Engine.Core;

namespace Contrail.Foundation.Cryptography;

/// <summary>
/// Text encryption with a pass phrase, in the framework's format: AES-256-CBC with the SHA-256 of
/// the pass phrase's UTF-8 bytes as key, a zero vector, PKCS #7 padding and Base64 text. The format
/// is the one <c>openssl enc -aes-256-cbc -K &lt;key&gt; -iv 0 -base64 -A</c> reads and writes.
/// The fixed vector makes equal texts encrypt to equal outputs; the format is kept for its peers.
/// Main thread only: the cached ciphers are not safe to share between threads.
/// </summary>
public static class CryptographyHelper
{
    /// <summary>The configuration key of the default pass phrase.</summary>
    public const string PASS_DEFAULT_SETTING = "Cryptography:PassDefault";

    private const int PASS_DEFAULT_LENGTH = 33;

    private static readonly byte[] ZeroVector = new byte[16];

    private static readonly Dictionary<string, Aes> _encryptors = new(StringComparer.Ordinal);

    private static volatile string? _passDefault;

    static CryptographyHelper()
    {
        WorldStatics.Register(ClearEncryptors);
    }

    /// <summary>
    /// The default pass phrase, set by the host from the setting "Cryptography:PassDefault".
    /// Reading it before <see cref="Configure"/> throws, so nothing is ever encrypted with a guess.
    /// </summary>
    public static string PASS_DEFAULT => _passDefault ?? throw new InvalidOperationException(
        $"The setting \"{PASS_DEFAULT_SETTING}\" is missing: the host must configure the default pass phrase before it is used.");

    /// <summary>
    /// Sets the default pass phrase: 33 printable ASCII characters. The value is never echoed in the
    /// failure message, since it is a secret.
    /// </summary>
    public static void Configure(string passDefault)
    {
        ArgumentNullException.ThrowIfNull(passDefault);
        if (passDefault.Length != PASS_DEFAULT_LENGTH || !passDefault.All(c => c is >= ' ' and <= '~'))
        {
            throw new ArgumentException(
                $"The setting \"{PASS_DEFAULT_SETTING}\" must be {PASS_DEFAULT_LENGTH} printable ASCII characters.",
                nameof(passDefault));
        }

        _passDefault = passDefault;
    }

    public static string Encrypt(string s) => EncryptString(s);

    public static string EncryptString(string plainText) => EncryptString(plainText, PASS_DEFAULT);

    public static string EncryptString(string plainText, string password)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        var cipher = _GetEncryptor(password);
        var plainBytes = Encoding.UTF8.GetBytes(plainText);
        try
        {
            return Convert.ToBase64String(cipher.EncryptCbc(plainBytes, ZeroVector, PaddingMode.PKCS7));
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plainBytes);
        }
    }

    public static string Decrypt(string s) => DecryptString(s);

    public static string DecryptString(string cipherText) => DecryptString(cipherText, PASS_DEFAULT);

    /// <summary>
    /// Reverses <see cref="EncryptString(string, string)"/>. Text that is not Base64 throws
    /// <see cref="FormatException"/>; a wrong pass phrase or damaged data throws
    /// <see cref="CryptographicException"/> when the padding check catches it. The padding check is
    /// all the format has, so a wrong pass phrase can slip through it (about one time in 256) and
    /// answer garbage text.
    /// </summary>
    public static string DecryptString(string cipherText, string password)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        var cipher = _GetEncryptor(password);
        var cipherBytes = Convert.FromBase64String(cipherText);
        byte[]? plainBytes = null;
        try
        {
            plainBytes = cipher.DecryptCbc(cipherBytes, ZeroVector, PaddingMode.PKCS7);
            return Encoding.UTF8.GetString(plainBytes);
        }
        finally
        {
            if (plainBytes is not null)
            {
                CryptographicOperations.ZeroMemory(plainBytes);
            }
        }
    }

    /// <summary>Base64 of the UTF-8 bytes with every "/" turned into "-"; "+" and "=" stay.</summary>
    public static string ToBase64(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(s)).Replace('/', '-');
    }

    /// <summary>
    /// MD5 of the text's ASCII bytes (other characters count as "?"), as 32 upper-case hex digits.
    /// A checksum for matching texts, not a protection of anything.
    /// </summary>
    public static string CalculateMD5Hash(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return StringComposer(MD5.HashData(Encoding.ASCII.GetBytes(input)));
    }

    /// <summary>Each byte as two upper-case hex digits, in order.</summary>
    public static string StringComposer(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexString(bytes);
    }

    /// <summary>Back to the unconfigured state, as at start-up.</summary>
    internal static void ClearPassDefault() => _passDefault = null;

    internal static void ClearEncryptors()
    {
        foreach (var cipher in _encryptors.Values)
        {
            cipher.Dispose();
        }

        _encryptors.Clear();
    }

    private static Aes _GetEncryptor(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        if (!_encryptors.TryGetValue(password, out var cipher))
        {
            cipher = _AddEncryptor(password);
        }

        return cipher;
    }

    private static Aes _AddEncryptor(string password)
    {
        var key = SHA256.HashData(Encoding.UTF8.GetBytes(password));
        var cipher = Aes.Create();
        try
        {
            cipher.Mode = CipherMode.CBC;
            cipher.Padding = PaddingMode.PKCS7;
            cipher.Key = key;
            cipher.IV = ZeroVector;
        }
        catch
        {
            cipher.Dispose();
            throw;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }

        _encryptors[password] = cipher;
        return cipher;
    }
}
