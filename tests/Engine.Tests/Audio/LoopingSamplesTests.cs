using Storyleaf.Engine.Audio;
using Xunit;

namespace Storyleaf.Engine.Tests.Audio;

public sealed class LoopingSamplesTests
{
    [Theory]
    // samples, piece, pieces: pieces shorter than, as long as and longer than the sound
    [InlineData(10, 4, 6)]
    [InlineData(8, 8, 3)]
    [InlineData(6, 16, 2)]
    [InlineData(1000, 333, 7)]
    public void Pieces_ShouldFollowOneAnother_AndCarryOnFromTheStartPastTheEnd(int samples, int piece, int pieces)
    {
        // Three bytes of header before the samples, and one after that is not theirs.
        var file = new byte[3 + samples + 1];
        for (var i = 0; i < samples; i++)
        {
            file[3 + i] = (byte)(i % 251 + 1);
        }

        var source = new LoopingSamples(() => new MemoryStream(file, writable: false), 3, samples);
        var played = new List<byte>();
        var buffer = new byte[piece];
        for (var i = 0; i < pieces; i++)
        {
            Assert.True(source.Fill(buffer));
            played.AddRange(buffer);
        }

        var expected = Enumerable.Range(0, piece * pieces).Select(i => (byte)((i % samples) % 251 + 1));
        Assert.Equal(expected, played);
        Assert.Equal((long)piece * pieces % samples, source.Position);
    }

    [Fact]
    public void AFileThatCannotBeRead_ShouldGiveSilence_AndKeepTheMusicsTime()
    {
        var file = Enumerable.Range(1, 10).Select(i => (byte)i).ToArray();
        var readable = false;
        var source = new LoopingSamples(() => readable ? new MemoryStream(file) : throw new IOException("gone"), 0, file.Length);
        var piece = new byte[4];
        piece.AsSpan().Fill(0xFF);

        Assert.False(source.Fill(piece));
        Assert.Equal(new byte[4], piece);
        readable = true;
        Assert.True(source.Fill(piece));

        // The second piece is where it would have been had the first been read.
        Assert.Equal(new byte[] { 5, 6, 7, 8 }, piece);
    }
}
