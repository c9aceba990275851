namespace Tessarin.TCP;

public static class NetworkStreamExtensions
{
    /// <summary>One read of at most <paramref name="size"/> bytes; 0 when the peer closed or the stream failed.</summary>
    public static int ReadSafely(this Stream stream, byte[] buffer, int offset, int size)
    {
        try
        {
            return stream.Read(buffer, offset, size);
        }
        catch (IOException)
        {
            return 0;
        }
        catch (ObjectDisposedException)
        {
            // Another thread closed the connection under the read.
            return 0;
        }
    }

    /// <summary>Reads until <paramref name="amount"/> bytes are in <paramref name="buffer"/>; false when the stream ends first.</summary>
    public static bool ReadExactly(this Stream stream, byte[] buffer, int amount) => ReadExactly(stream, buffer, 0, amount);

    /// <summary>Reads until <paramref name="amount"/> bytes are in <paramref name="buffer"/> from <paramref name="offset"/> on; false when the stream ends first.</summary>
    public static bool ReadExactly(this Stream stream, byte[] buffer, int offset, int amount)
    {
        int read = 0;
        while (read < amount)
        {
            int n = ReadSafely(stream, buffer, offset + read, amount - read);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }
}
