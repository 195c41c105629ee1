/*
 * Compares the project's own SHA-256 with the platform's over lengths where padding is easy to get
 * wrong, and with one known digest. It also checks the form and the distinctness of random
 * hexadecimal ids.
 */
using System.Security.Cryptography;
using System.Text;
using Contrail.Platform.Local.Analytics;

namespace Contrail.Platform.Local.Tests.Analytics;

public class RecordCheckTests
{
    // The lengths around the padding's edges (55/56 bytes: one block or two) and whole blocks.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(128)]
    [InlineData(100_003)]
    public void The_digest_is_the_platforms_SHA_256(int length)
    {
        // Padding adds at least 9 bytes, so 119 bytes just fill two blocks (128) and 120 need a
        // third. Seeding with the length gives the same bytes on each run.
        var data = new byte[length];
        new Random(length).NextBytes(data);

        Assert.Equal(SHA256.HashData(data), RecordCheck.Sha256(data));
    }

    [Fact]
    public void The_published_test_vector_of_abc_comes_out()
    {
        Assert.Equal(
            "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad",
            Convert.ToHexStringLower(RecordCheck.Sha256(Encoding.ASCII.GetBytes("abc"))));
    }

    [Fact]
    public void Identifiers_are_lower_case_hexadecimal_of_the_asked_length_and_differ()
    {
        // Hex takes a count of bytes, so 16 yields 32 digits.
        var ids = Enumerable.Range(0, 64).Select(_ => RandomIds.Hex(16)).ToList();

        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }
}
