/*
 * Compares CryptographyHelper with the openssl program, so the format is checked by an independent
 * implementation. One test encrypts with openssl and decrypts here, the other goes the opposite
 * way, and both use the same texts, key and arguments.
 */
using System.Security.Cryptography;
using System.Text;
using Contrail.Foundation.Cryptography;
using Contrail.Tests.Foundation.Support;

namespace Contrail.Tests.Foundation.Cryptography;

/// <summary>The cipher format checked against openssl as the other side, in both directions.</summary>
public sealed class CryptographyOpenSslTests
{
    private const string PASS = CryptographyHelperTests.PASS;

    /// <summary>
    /// Covers empty, 15-byte, exactly one-block and multi-byte texts, and a long one of 20 × 200 =
    /// 4000 bytes.
    /// </summary>
    private static readonly string[] Texts =
    [
        "",
        "Hello, Contrail",
        "exactly sixteen!",
        "Grüße aus Köln, 東京 ✈️",
        string.Concat(Enumerable.Repeat("the quick brown fox ", 200)),
    ];

    private static string[] OpenSslArguments(bool decrypt)
    {
        // The key is the SHA-256 of the pass phrase, 32 bytes or 64 hex digits. Passing it with -K
        // bypasses openssl's own derivation from a password.
        var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(PASS)));
        // -A keeps the base64 on one line; without it openssl would wrap the long text and the
        // string comparison would fail.
        string[] common = ["enc", "-aes-256-cbc", "-K", key, "-iv", "00000000000000000000000000000000", "-base64", "-A"];
        return decrypt ? [.. common, "-d"] : common;
    }

    [OpenSslFact]
    public void What_openssl_encrypts_decrypts_here_and_gives_the_same_text_as_encrypting_here()
    {
        var openssl = ExternalProgram.FindOnPath("openssl")!;
        foreach (var text in Texts)
        {
            var fromOpenSsl = Encoding.ASCII.GetString(ExternalProgram.Run(openssl, OpenSslArguments(decrypt: false), Encoding.UTF8.GetBytes(text))).Trim();

            Assert.Equal(text, CryptographyHelper.DecryptString(fromOpenSsl, PASS));
            Assert.Equal(fromOpenSsl, CryptographyHelper.EncryptString(text, PASS));
        }
    }

    [OpenSslFact]
    public void What_is_encrypted_here_openssl_decrypts_to_the_same_utf8_bytes()
    {
        var openssl = ExternalProgram.FindOnPath("openssl")!;
        foreach (var text in Texts)
        {
            var encrypted = CryptographyHelper.EncryptString(text, PASS);

            var plain = ExternalProgram.Run(openssl, OpenSslArguments(decrypt: true), Encoding.ASCII.GetBytes(encrypted));

            // Compares raw bytes, so a difference in text encoding cannot be hidden by decoding.
            Assert.Equal(Encoding.UTF8.GetBytes(text), plain);
        }
    }
}
