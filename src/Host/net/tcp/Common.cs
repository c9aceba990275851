using System.Buffers.Binary;
using System.Diagnostics;

namespace Tessarin.TCP;

/// <summary>
/// Framing and the two thread loops of a connection. A frame on the wire is a little-endian
/// int32 length and that many bytes; the receive side hands the bytes after the length on.
/// </summary>
public abstract class Common
{
    /// <summary>Queue length above which the receive thread warns, at most every 10 seconds.</summary>
    public static int messageQueueSizeWarning = 100000;

    /// <summary>Largest frame: sent, including its length field; received, as the length field's value.</summary>
    public int MaxMessageSize = PacketFrame.MaxFrameSize;

    // Buffers of the thread that uses them: the receive thread's length field, the send thread's batch.
    [ThreadStatic] private static byte[]? t_header;
    [ThreadStatic] private static byte[]? t_payload;

    protected Common(TransportSettings settings)
    {
        Settings = settings;
    }

    public TransportSettings Settings { get; }
    public bool NoDelay => Settings.NoDelay;
    public int SendTimeout => Settings.SendTimeoutMs;

    /// <summary>Reads one frame; false, with <paramref name="content"/> empty, when the stream ended or the length is not a frame's.</summary>
    public static bool ReadMessageBlocking(Stream stream, int maxMessageSize, out byte[] content)
    {
        content = Array.Empty<byte>();
        var header = t_header ??= new byte[Packet.PACK_LENGTH];
        if (!NetworkStreamExtensions.ReadExactly(stream, header, Packet.PACK_LENGTH)) return false;
        int size = BinaryPrimitives.ReadInt32LittleEndian(header);
        if (size > maxMessageSize)
        {
            Logger.Error("ReadMessageBlocking: possible allocation attack with a header of: " + size + " bytes.");
            return false;
        }
        if (size < Packet.HEAD_LENGTH)
        {
            // Shorter than a header (or negative): the stream is out of step, nothing after it can be trusted.
            Logger.Error("ReadMessageBlocking: protocol error, a header of " + size + " bytes is shorter than a packet header.");
            return false;
        }
        var data = new byte[size];
        if (!NetworkStreamExtensions.ReadExactly(stream, data, size)) return false;
        content = data;
        return true;
    }

    /// <summary>Writes every frame in one write.</summary>
    public static bool SendMessagesBlocking(Stream stream, byte[][] messages)
    {
        try
        {
            int total = 0;
            foreach (var m in messages) total += m.Length;
            var payload = t_payload;
            if (payload is null || payload.Length < total) t_payload = payload = new byte[total];
            int at = 0;
            foreach (var m in messages)
            {
                Buffer.BlockCopy(m, 0, payload, at, m.Length);
                at += m.Length;
            }
            stream.Write(payload, 0, total);
            return true;
        }
        catch (Exception e)
        {
            Logger.Log("Send: stream.Write exception: " + e.Message);
            return false;
        }
    }

    internal void ReceiveLoop(int connectionId, Connection c)
    {
        var stream = c.Stream!;
        var lastWarning = Stopwatch.StartNew();
        c.Open = true;
        c.Received.Enqueue(new Message(connectionId, EventType.Connected, Array.Empty<byte>()));
        try
        {
            while (true)
            {
                if (!ReadMessageBlocking(stream, MaxMessageSize, out var content)) break;
                Interlocked.Add(ref c.ReceivedBytes, content.Length);
                c.Received.Enqueue(new Message(connectionId, EventType.Data, content));
                int count = c.Received.Count;
                if (count > messageQueueSizeWarning && lastWarning.Elapsed.TotalSeconds > 10)
                {
                    Logger.Warning("ReceiveLoop: messageQueue is getting big(" + count + "), try calling GetNextMessage more often. You can call it more than once per frame!");
                    lastWarning.Restart();
                }
                WaitForRoom(c);
            }
        }
        catch (OperationCanceledException)
        {
            // Closed while waiting for room.
        }
        catch (Exception e)
        {
            Logger.Log("ReceiveLoop: finished receive function for connectionId=" + connectionId + " reason: " + e.Message);
        }
        finally
        {
            c.Close();
            c.QueueDisconnected();
        }
    }

    // Past the limit the thread stops reading; the socket's buffers fill and the peer slows down.
    private void WaitForRoom(Connection c)
    {
        long limit = Settings.ReceiveQueueLimitBytes;
        while (Interlocked.Read(ref c.ReceivedBytes) > limit)
        {
            c.Room.Reset();
            if (Interlocked.Read(ref c.ReceivedBytes) <= limit) break;
            c.Room.Wait(c.Closing.Token);
        }
    }

    /// <summary>Main thread: takes the oldest event of <paramref name="c"/> and gives back its room.</summary>
    internal bool TakeMessage(Connection c, out Message message)
    {
        if (!c.Received.TryDequeue(out message)) return false;
        if (message.eventType == EventType.Data &&
            Interlocked.Add(ref c.ReceivedBytes, -message.data.Length) <= Settings.ReceiveQueueLimitBytes)
            c.Room.Set();
        return true;
    }

    internal static void SendLoop(int connectionId, Connection c)
    {
        var stream = c.Stream!;
        try
        {
            var token = c.Closing.Token;
            while (true)
            {
                // Frames leave only when the main thread flushes, so one flush is one write.
                c.SendPending.Wait(token);
                // Reset before draining: a frame flushed during the drain wakes the next wait at once.
                c.SendPending.Reset();
                if (c.Outgoing.TryDequeueAll(out var frames))
                {
                    long bytes = 0;
                    foreach (var f in frames) bytes += f.Length;
                    Interlocked.Add(ref c.OutgoingBytes, -bytes);
                    if (!SendMessagesBlocking(stream, frames)) break;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Closing.
        }
        catch (Exception e)
        {
            Logger.Log("SendLoop Exception: connectionId=" + connectionId + " reason: " + e.Message);
        }
        finally
        {
            c.Close();
        }
    }
}
