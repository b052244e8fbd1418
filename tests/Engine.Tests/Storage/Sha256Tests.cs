/*
 * Checks the engine's SHA-256 against fixed digests and against .NET's own implementation. Random
 * data is hashed twice, once in a single HashData call and once by Append in pieces closed by
 * Finish, and both results must equal the system's.
 */
using System.Text;
using Storyleaf.Engine.Storage;
using Xunit;

namespace Storyleaf.Engine.Tests.Storage;

public sealed class Sha256Tests
{
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void KnownTexts_ShouldGiveTheirPublishedDigests(string text, string digest) =>
        Assert.Equal(digest, Convert.ToHexStringLower(Sha256.HashData(Encoding.ASCII.GetBytes(text))));

    [Fact]
    public void AMillionLetters_ShouldGiveTheirPublishedDigest() =>
        Assert.Equal("cdc76e5c9914fb9281a1c7e284d73e67f1809a48a497200e046d39ccc7112cd0", Convert.ToHexStringLower(Sha256.HashData(new byte[1_000_000].Select(_ => (byte)'a').ToArray())));

    /// <summary>
    /// Padding adds a marker byte and an 8-byte length, so 55 bytes just fill one block (55 + 1 + 8
    /// = 64). 119 is the same edge one block later.
    /// </summary>
    [Theory]
    // Lengths around a block (64 bytes) and where the padding needs a second block (56).
    [InlineData(1, 1)]
    [InlineData(55, 7)]
    [InlineData(56, 56)]
    [InlineData(63, 10)]
    [InlineData(64, 64)]
    [InlineData(65, 3)]
    [InlineData(119, 50)]
    [InlineData(128, 100)]
    [InlineData(100_003, 4096)]
    public void AnyLength_InPiecesOfAnySize_ShouldMatchTheSystemsDigest(int length, int piece)
    {
        var data = new byte[length];
        // Seeding with the length repeats the same data on every run.
        new Random(length).NextBytes(data);
        var hash = new Sha256();
        for (var at = 0; at < length; at += piece)
        {
            // The last piece may be shorter: 55 bytes in sevens end with a piece of 6.
            hash.Append(data.AsSpan(at, Math.Min(piece, length - at)));
        }

        var expected = System.Security.Cryptography.SHA256.HashData(data);
        Assert.Equal(expected, hash.Finish());
        Assert.Equal(expected, Sha256.HashData(data));
    }
}
