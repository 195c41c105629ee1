/*
 * Pins down the text encryption, the default pass phrase and the small encoding and hash helpers
 * of CryptographyHelper. Fixed expected strings hold the output format in place, while round trips
 * cover texts of different lengths and scripts. The helper keeps its cipher cache and default pass
 * phrase in static state, so the constructor and Dispose clear both around each test. A test that
 * needs the default calls Configure itself.
 */
using System.Security.Cryptography;
using Contrail.Foundation.Cryptography;

namespace Contrail.Tests.Foundation.Cryptography;

public sealed class CryptographyHelperTests : IDisposable
{
    // 33 printable ASCII characters, like the real setting; not the real value.
    internal const string PASS = "correct-horse-battery-staple-2024";

    /// <summary>
    /// xUnit makes a new instance per test, so this runs before each one and no default pass phrase
    /// carries over from an earlier test.
    /// </summary>
    public CryptographyHelperTests()
    {
        CryptographyHelper.ClearEncryptors();
        CryptographyHelper.ClearPassDefault();
    }

    public void Dispose()
    {
        CryptographyHelper.ClearPassDefault();
        CryptographyHelper.ClearEncryptors();
    }

    /// <summary>
    /// Both directions are compared with a fixed value, because a round trip alone would still pass
    /// if encryption and decryption changed in the same way.
    /// </summary>
    [Fact]
    public void Encryption_matches_the_aes_256_cbc_format_with_a_zero_vector()
    {
        // Made with: printf %s 'Hello, Contrail' | openssl enc -aes-256-cbc
        //   -K $(printf %s PASS | openssl dgst -sha256 -hex) -iv 0…0 -base64 -A
        Assert.Equal("RlU59AryRJaDKo9CjgY2ag==", CryptographyHelper.EncryptString("Hello, Contrail", PASS));
        Assert.Equal("Hello, Contrail", CryptographyHelper.DecryptString("RlU59AryRJaDKo9CjgY2ag==", PASS));
    }

    /// <summary>
    /// Padding is added even to empty input, so 0 bytes become one block of 16, and 16 bytes take
    /// 24 base64 characters.
    /// </summary>
    [Fact]
    public void The_empty_text_encrypts_to_one_block_of_padding()
    {
        var encrypted = CryptographyHelper.EncryptString("", PASS);

        Assert.Equal("yVR4mDW+OdTnXOewfgm0dw==", encrypted);
        Assert.Equal(24, encrypted.Length);
        Assert.Equal(16, Convert.FromBase64String(encrypted).Length);
        Assert.Equal("", CryptographyHelper.DecryptString(encrypted, PASS));
    }

    /// <summary>
    /// Nothing random enters the output: it depends on the text and pass phrase alone, so stored
    /// values can be compared directly.
    /// </summary>
    [Fact]
    public void The_same_text_and_pass_phrase_always_give_the_same_output_and_another_pass_phrase_another()
    {
        var first = CryptographyHelper.EncryptString("score=1200", PASS);

        Assert.Equal(first, CryptographyHelper.EncryptString("score=1200", PASS));
        Assert.NotEqual(first, CryptographyHelper.EncryptString("score=1200", PASS + "x"));
    }

    /// <summary>
    /// The cases include no bytes, a text of exactly 16 bytes that needs a further block for
    /// padding, multi-byte characters with surrogate pairs, and control characters including a nul.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("exactly sixteen!")]
    [InlineData("Grüße aus Köln, 東京, and a plane ✈️🚀")]
    [InlineData("line one\nline two\r\n\ttab\0nul")]
    public void Decrypting_what_was_encrypted_gives_back_the_text(string text)
    {
        var encrypted = CryptographyHelper.EncryptString(text, PASS);

        Assert.Equal(text, CryptographyHelper.DecryptString(encrypted, PASS));
    }

    [Fact]
    public void A_long_text_round_trips_and_grows_to_whole_blocks()
    {
        var text = string.Concat(Enumerable.Repeat("0123456789abcdef", 1000)) + "tail";

        var encrypted = CryptographyHelper.EncryptString(text, PASS);

        // The text is 16 × 1000 + 4 = 16004 bytes, which padding fills up to 1001 blocks.
        Assert.Equal(16 * 1001, Convert.FromBase64String(encrypted).Length);
        Assert.Equal(text, CryptographyHelper.DecryptString(encrypted, PASS));
    }

    /// <summary>
    /// These fail in the base64 step, before any decryption: a character outside the alphabet in
    /// the first and third, and a length of 23, not a multiple of 4, in the second.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("RlU59AryRJaDKo9CjgY2ag=")]
    [InlineData("RlU5*AryRJaDKo9CjgY2ag==")]
    public void Decrypting_text_that_is_not_base64_fails_with_a_format_error(string text)
    {
        Assert.Throws<FormatException>(() => CryptographyHelper.DecryptString(text, PASS));
    }

    [Fact]
    public void Decrypting_with_the_wrong_pass_phrase_fails_the_padding_check()
    {
        // This pair was checked to fail; about one wrong phrase in 256 would slip through by chance.
        var encrypted = CryptographyHelper.EncryptString("Hello, Contrail", PASS);

        // The outcome depends on this exact text and pair of phrases; after changing any of them,
        // check again that the padding is rejected.
        Assert.ThrowsAny<CryptographicException>(() => CryptographyHelper.DecryptString(encrypted, "another pass phrase"));
    }

    /// <summary>
    /// Both inputs are valid base64, so the error comes from the cipher and not from decoding.
    /// ThrowsAny also accepts subclasses of CryptographicException.
    /// </summary>
    [Theory]
    [InlineData("RlU59AryRJaDKo9CjgY2")] // 15 bytes: not a whole block
    [InlineData("")] // no block at all
    public void Decrypting_damaged_data_fails_with_a_cryptographic_error(string text)
    {
        Assert.ThrowsAny<CryptographicException>(() => CryptographyHelper.DecryptString(text, PASS));
    }

    [Fact]
    public void The_default_pass_phrase_is_missing_until_configured_and_names_its_setting()
    {
        var error = Assert.Throws<InvalidOperationException>(() => CryptographyHelper.Encrypt("x"));
        Assert.Contains("\"Cryptography:PassDefault\"", error.Message);
        // The input is a valid ciphertext, so the missing default is the only reason left to fail.
        Assert.Throws<InvalidOperationException>(() => CryptographyHelper.Decrypt("yVR4mDW+OdTnXOewfgm0dw=="));
        Assert.Throws<InvalidOperationException>(() => CryptographyHelper.PASS_DEFAULT);
    }

    [Fact]
    public void The_short_forms_use_the_configured_default_pass_phrase()
    {
        CryptographyHelper.Configure(PASS);

        Assert.Equal(PASS, CryptographyHelper.PASS_DEFAULT);
        Assert.Equal("RlU59AryRJaDKo9CjgY2ag==", CryptographyHelper.Encrypt("Hello, Contrail"));
        Assert.Equal("RlU59AryRJaDKo9CjgY2ag==", CryptographyHelper.EncryptString("Hello, Contrail"));
        Assert.Equal("Hello, Contrail", CryptographyHelper.Decrypt("RlU59AryRJaDKo9CjgY2ag=="));
        Assert.Equal("Hello, Contrail", CryptographyHelper.DecryptString("RlU59AryRJaDKo9CjgY2ag=="));
    }

    /// <summary>
    /// The accented and tab cases are 33 characters long, so a length check alone would let them
    /// through; they test the character range.
    /// </summary>
    [Theory]
    [InlineData("correct-horse-battery-staple-202")] // 32 characters
    [InlineData("correct-horse-battery-staple-20245")] // 34 characters
    [InlineData("correct-horse-battery-staple-202é")] // not ASCII
    [InlineData("correct-horse-battery-staple-202\t")] // not printable
    [InlineData("")]
    public void Configuring_a_pass_phrase_that_is_not_33_printable_ascii_characters_is_refused_without_echoing_it(string value)
    {
        var error = Assert.Throws<ArgumentException>(() => CryptographyHelper.Configure(value));

        Assert.Contains("Cryptography:PassDefault", error.Message);
        // Every string contains the empty string, so this check would fail for the empty case
        // whatever the message said.
        if (value.Length > 0)
        {
            Assert.DoesNotContain(value, error.Message);
        }

        // A refused value must not be stored: the default still reads as unset.
        Assert.Throws<InvalidOperationException>(() => CryptographyHelper.PASS_DEFAULT);
    }

    /// <summary>
    /// Clearing the cache may cost time but must not change results, since the cipher can be
    /// rebuilt from the pass phrase.
    /// </summary>
    [Fact]
    public void Ciphers_prepared_again_after_the_cache_is_cleared_give_the_same_output()
    {
        var before = CryptographyHelper.EncryptString("Hello, Contrail", PASS);

        CryptographyHelper.ClearEncryptors();

        Assert.Equal(before, CryptographyHelper.EncryptString("Hello, Contrail", PASS));
    }

    /// <summary>
    /// Only "/" becomes "-", so the output is neither standard base64 nor the usual URL-safe form,
    /// which would also replace "+".
    /// </summary>
    [Theory]
    [InlineData("???", "Pz8-")] // "Pz8/" with the slash replaced
    [InlineData(">>>", "Pj4+")] // plus stays
    [InlineData("a", "YQ==")] // padding stays
    [InlineData("ÿÿÿ", "w7-Dv8O-")] // UTF-8 bytes, "w7/Dv8O/"
    public void To_base64_encodes_utf8_and_replaces_only_the_slash(string text, string expected)
    {
        Assert.Equal(expected, CryptographyHelper.ToBase64(text));
    }

    /// <summary>
    /// Unlike ToBase64, which encodes as UTF-8, the hash takes ASCII bytes, so a character outside
    /// ASCII is hashed as "?".
    /// </summary>
    [Theory]
    [InlineData("hello", "5D41402ABC4B2A76B9719D911017C592")]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("é", "D1457B72C3FB323A2671125AEF3EAB5D")] // the MD5 of "?"
    public void The_md5_hash_is_32_upper_case_hex_digits_of_the_ascii_bytes(string text, string expected)
    {
        Assert.Equal(expected, CryptographyHelper.CalculateMD5Hash(text));
    }

    [Fact]
    public void The_string_composer_writes_each_byte_as_two_upper_case_hex_digits()
    {
        // 0x0F checks that the leading zero is kept, so the length is always twice the byte count.
        Assert.Equal("000FAB7F", CryptographyHelper.StringComposer([0x00, 0x0F, 0xAB, 0x7F]));
        Assert.Equal("", CryptographyHelper.StringComposer([]));
    }
}
