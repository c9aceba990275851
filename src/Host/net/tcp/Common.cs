using System.Diagnostics;

namespace Tessarin.TCP;

/// <summary>
/// Framing and the two thread loops of a connection. A frame on the wire is a little-endian
/// int32 length and that many bytes; the receive side hands the bytes after the length on.
/// Both loops read the limits of their own connection, fixed when it started.
/// </summary>
public abstract class Common
{
    /// <summary>Queue length above which the receive thread warns, at most every 10 seconds.</summary>
    public static int messageQueueSizeWarning = 100000;

    private static readonly TimeSpan WarningInterval = TimeSpan.FromSeconds(10);

    protected Common(TransportSettings settings)
    {
        Settings = settings;
    }

    /// <summary>Largest frame: sent, including its length field; received, as the length field's value.</summary>
    public int MaxMessageSize => PacketFrame.MaxFrameSize;

    /// <summary>The options later connections start with; a running connection keeps the ones it started with.</summary>
    public TransportSettings Settings { get; }
    public bool NoDelay => Settings.NoDelay;
    public int SendTimeout => Settings.SendTimeoutMs;

    internal void ReceiveLoop(int connectionId, Connection c)
    {
        var warnings = new QueueWarnings();
        c.Reader = c.DirectSocket ? new FrameReader(c.Socket, MaxMessageSize) : new FrameReader(c.Stream!, MaxMessageSize);
        c.Received.Enqueue(new Message(connectionId, EventType.Connected, Array.Empty<byte>()));
        c.Open = true;
        try
        {
            if (c.DirectSocket) ReadWhenReady(c, warnings);
            else ReadBlocking(c, warnings);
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

    private static void ReadBlocking(Connection c, QueueWarnings warnings)
    {
        while (c.Reader!.ReadMessageBlocking(out var content))
        {
            QueueFrame(c, content);
            warnings.Check(c);
            WaitForRoom(c, warnings);
        }
    }

    // Waits for bytes, then takes them under the read lock, which the main thread's pump may hold
    // for the same purpose: whoever comes first queues what has arrived.
    private static void ReadWhenReady(Connection c, QueueWarnings warnings)
    {
        var reader = c.Reader!;
        while (true)
        {
            FrameReader.Outcome outcome;
            lock (c.ReadLock) outcome = reader.ReadAvailable(c);
            if (outcome == FrameReader.Outcome.Ended) return;
            warnings.Check(c);
            if (outcome == FrameReader.Outcome.Full) WaitForRoom(c, warnings);
            else if (!WaitForBytes(c)) return;
        }
    }

    // False once the socket is closed; closing shuts it down first, which ends the wait.
    private static bool WaitForBytes(Connection c)
    {
        try
        {
            c.Socket.Poll(-1, System.Net.Sockets.SelectMode.SelectRead);
            return true;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Queues one received frame, counting its bytes and its own cost against the limits.</summary>
    internal static void QueueFrame(Connection c, byte[] content)
    {
        Interlocked.Add(ref c.ReceivedBytes, content.Length + TransportSettings.FrameOverheadBytes);
        Interlocked.Increment(ref c.ReceivedFrames);
        c.Received.Enqueue(new Message(0, EventType.Data, content));
    }

    // The receive thread's warnings, each at most every 10 seconds.
    private sealed class QueueWarnings
    {
        private readonly Stopwatch _lastLong = Stopwatch.StartNew();
        private readonly Stopwatch _lastFull = new();

        public void Check(Connection c)
        {
            int count = Volatile.Read(ref c.ReceivedFrames);
            if (count <= messageQueueSizeWarning || _lastLong.Elapsed <= WarningInterval) return;
            Logger.Warning("ReceiveLoop: messageQueue is getting big(" + count + "), try calling GetNextMessage more often. You can call it more than once per frame!");
            _lastLong.Restart();
        }

        public void Full(Connection c)
        {
            if (_lastFull.IsRunning && _lastFull.Elapsed <= WarningInterval) return;
            Logger.Warning("ReceiveLoop: receive queue is full (" + Volatile.Read(ref c.ReceivedFrames) + " frames, " +
                           Interlocked.Read(ref c.ReceivedBytes) + " bytes), reading waits until the main thread polls.");
            _lastFull.Restart();
        }
    }

    internal static bool IsFull(Connection c) =>
        Interlocked.Read(ref c.ReceivedBytes) > c.Settings.ReceiveQueueLimitBytes ||
        Volatile.Read(ref c.ReceivedFrames) > c.Settings.ReceiveQueueLimitFrames;

    // Past a limit the thread stops reading; the socket's buffers fill and the peer slows down.
    private static void WaitForRoom(Connection c, QueueWarnings warnings)
    {
        if (!IsFull(c)) return;
        warnings.Full(c);
        while (IsFull(c))
        {
            c.Room.Reset();
            if (!IsFull(c)) break;
            c.Room.Wait(c.Closing.Token);
        }
    }

    /// <summary>Main thread: takes the oldest event of <paramref name="c"/> and gives back its room.</summary>
    internal static bool TakeMessage(Connection c, out Message message)
    {
        if (!c.Received.TryDequeue(out message)) return false;
        if (message.eventType != EventType.Data) return true;
        Interlocked.Add(ref c.ReceivedBytes, -(message.data.Length + TransportSettings.FrameOverheadBytes));
        Interlocked.Decrement(ref c.ReceivedFrames);
        if (!c.Room.IsSet && !IsFull(c)) c.Room.Set();
        return true;
    }

    internal static void SendLoop(int connectionId, Connection c)
    {
        var stream = c.Stream!;
        var batch = Array.Empty<byte>();
        try
        {
            var token = c.Closing.Token;
            while (true)
            {
                // Frames leave only when the main thread flushes, so one flush is one write.
                c.SendPending.Wait(token);
                // Reset before taking: a frame flushed meanwhile wakes the next wait at once.
                c.SendPending.Reset();
                int length = c.Outgoing.TakeAll(ref batch);
                if (length == 0) continue;
                bool written = WriteBlocking(stream, batch, length);
                c.Outgoing.WriteDone();
                if (!written) break;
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

    /// <summary>Writes a batch of whole frames in one write.</summary>
    private static bool WriteBlocking(Stream stream, byte[] batch, int length)
    {
        try
        {
            stream.Write(batch, 0, length);
            return true;
        }
        catch (Exception e)
        {
            Logger.Log("Send: stream.Write exception: " + e.Message);
            return false;
        }
    }
}
