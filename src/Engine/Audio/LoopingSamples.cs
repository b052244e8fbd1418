namespace Storyleaf.Engine.Audio;

/// <summary>
/// A looping sound's samples read from its file a piece at a time. Each piece follows the one
/// before, and past the last sample it carries on from the first, so pieces played one after
/// another loop as seamlessly as the whole sound looped on the device. The file is opened for
/// each piece and closed again: nothing stays open between them.
/// </summary>
public sealed class LoopingSamples
{
    private readonly Func<Stream> open;
    private readonly long offset;
    private readonly long length;
    private long position;

    /// <param name="open">Opens the file; it is disposed after each piece.</param>
    /// <param name="offset">Where the samples start in the file.</param>
    /// <param name="length">Bytes of samples from there.</param>
    public LoopingSamples(Func<Stream> open, long offset, long length)
    {
        ArgumentNullException.ThrowIfNull(open);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        this.open = open;
        this.offset = offset;
        this.length = length;
    }

    /// <summary>Bytes into the samples where the next piece starts.</summary>
    public long Position => position;

    /// <summary>
    /// Fills the whole of <paramref name="piece"/> with the next samples. False when the file
    /// could not be read: the rest of the piece is then silence, and the next one tries again
    /// from where this one should have ended, so the music keeps its time.
    /// </summary>
    public bool Fill(Span<byte> piece)
    {
        var filled = 0;
        try
        {
            using var stream = open();
            while (filled < piece.Length)
            {
                var take = (int)Math.Min(piece.Length - filled, length - position);
                stream.Position = offset + position;
                stream.ReadExactly(piece.Slice(filled, take));
                filled += take;
                position = (position + take) % length;
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            piece[filled..].Clear();
            position = (position + piece.Length - filled) % length;
            return false;
        }
    }
}
