using System.Buffers.Binary;
using System.Net.Sockets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

/// <summary>
/// One TCP connection to the game server. It keeps one asynchronous receive outstanding,
/// cuts the incoming stream into frames by their 4-byte big-endian length head (which counts
/// itself) and hands each whole frame to the frame handler on the I/O thread, in wire order.
/// Outgoing buffers are sent as they are. A transport is never reopened: once
/// <see cref="TransportState.closed"/>, the owner creates a new one.
/// </summary>
/// <remarks>
/// Construction starts the connect and returns at once; the connect finishes (or fails, or
/// times out) on an I/O thread, so a server that never answers cannot hold up the caller.
/// Construction and <see cref="close"/> run on the main thread; <see cref="send"/> may be
/// called from any thread, and buffers sent before the link is up wait in the send queue;
/// framing and the frame handler run on the receive completion thread.
/// </remarks>
public sealed class Transporter
{
    public const int HeadLength = 4;

    /// <summary>The head plus a message number: anything shorter carries no message.</summary>
    public const int MinFrameLength = 8;

    /// <summary>Frame bound used when the setting MAX_FRAME_LENGTH is absent.</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    /// <summary>Connect time-out used when the setting CONNECT_TIMEOUT_SECONDS is absent.</summary>
    public const double DefaultConnectTimeoutSeconds = 10;

    /// <summary>Send-queue bound used when the setting MAX_SEND_QUEUE_BYTES is absent.</summary>
    public const int DefaultMaxSendQueueBytes = 4 * 1024 * 1024;

    private Socket? mSocket;
    private Action<byte[]>? msgProcesser;
    private FrameSpanHandler? frameSpans;

    /// <summary>A frame handler that takes the frame where it lies (valid only during the call).</summary>
    internal delegate void FrameSpanHandler(ReadOnlySpan<byte> frame);

    /// <summary>
    /// Set before <see cref="start"/>: frames go here instead of to the frame handler, and a frame
    /// that lies whole in one received block is handed over in place, with no array of its own.
    /// </summary>
    internal FrameSpanHandler? FrameSpans
    {
        get => frameSpans;
        set => frameSpans = value;
    }
    private readonly StateObject mStateObject;
    // Framing state, written only by the receive thread; closing is a separate flag so the
    // framing steps need no interlocked exchange to avoid undoing a concurrent close.
    private TransportState mTransportState;
    private int mClosed;
    private SocketAsyncEventArgs? mAsyncReceive;
    private Task? mAsyncSend;
    private volatile bool mIsReceiving;
    private volatile bool mIsSending;
    private readonly byte[] mHeadBuffer;
    private byte[]? mBuffer;
    private int mBufferOffset;
    private int mPkgLength;
    private readonly int mMaxFrameLength;
    private int mSocketReleased;
    private long mReceivedBytes;
    private int mStarted;
    private int mConnected;
    private int mReceiveBegun;
    private readonly CancellationTokenSource mConnectStop = new();
    private Task? mConnecting;

    // Outgoing buffers go out one at a time, in the order they were handed over. A peer that
    // stops reading fills the socket's buffer, then this queue; past its bound the link is
    // given up rather than holding every later message in memory.
    private readonly object mSendLock = new();
    private readonly Queue<byte[]> mSendQueue = new();
    private long mSendBytes;
    private bool mSendInFlight;

    /// <summary>Invoked (on the I/O thread) when the server closes its side; receiving then stops.</summary>
    public Action? onDisconnect;

    /// <summary>
    /// Invoked at most once, on an I/O thread, when the transport closes itself: a frame head
    /// outside [<see cref="MinFrameLength"/>, MAX_FRAME_LENGTH], a receive or send completion
    /// that failed, or a frame handler that threw. Never invoked after <see cref="close"/>.
    /// </summary>
    public Action<string>? onFault;

    /// <summary>
    /// Starts connecting and returns. A connect that fails or does not finish within
    /// <paramref name="_connectTimeout"/> (default: setting CONNECT_TIMEOUT_SECONDS) closes the
    /// transport and is passed to <paramref name="_errorCallBack"/>, on an I/O thread (or on
    /// this one when the failure is immediate), as the error's full text; a connect that
    /// succeeds calls <paramref name="_connectedCallBack"/> there. Neither is called after
    /// <see cref="close"/>. A host text that is not an address raises <see cref="FormatException"/>.
    /// </summary>
    public Transporter(string _host, int _port, Action<byte[]> _processer, Action<string>? _errorCallBack,
        Action? _connectedCallBack = null, TimeSpan? _connectTimeout = null)
    {
        mStateObject = new StateObject();
        mHeadBuffer = new byte[HeadLength];
        mTransportState = TransportState.readHead;
        mMaxFrameLength = Math.Max(MinFrameLength, Settings.GetInt("MAX_FRAME_LENGTH", DefaultMaxFrameLength));
        MaxSendQueueBytes = Math.Max(1, Settings.GetInt("MAX_SEND_QUEUE_BYTES", DefaultMaxSendQueueBytes));
        // Frames can only arrive once connected, but the handler is in place before the connect starts.
        msgProcesser = _processer;
        InitClient(_host, _port, _errorCallBack, _connectedCallBack, _connectTimeout ?? ConnectTimeoutSetting);
    }

    /// <summary>The setting CONNECT_TIMEOUT_SECONDS (default 10 s).</summary>
    public static TimeSpan ConnectTimeoutSetting
    {
        get
        {
            double s = Settings.GetDouble("CONNECT_TIMEOUT_SECONDS", DefaultConnectTimeoutSeconds);
            return TimeSpan.FromSeconds(s > 0 ? s : DefaultConnectTimeoutSeconds);
        }
    }

    /// <summary>
    /// Bound of the bytes handed to <see cref="send"/> and not yet taken by the socket (setting
    /// MAX_SEND_QUEUE_BYTES). A send that would pass it closes the transport and reports the
    /// loss once; a single buffer larger than the bound still goes when nothing else waits.
    /// </summary>
    public long MaxSendQueueBytes { get; set; }

    /// <summary>True once the connect has succeeded (and until the transport closes).</summary>
    public bool IsConnected => Volatile.Read(ref mConnected) != 0 && State != TransportState.closed;

    /// <summary>Bytes handed to <see cref="send"/> that the socket has not taken yet.</summary>
    public long QueuedSendBytes { get { lock (mSendLock) return mSendBytes; } }

    public TransportState State => Volatile.Read(ref mClosed) != 0 ? TransportState.closed : mTransportState;

    /// <summary>Bytes of the current head (reading the head) or frame (reading the body) collected so far.</summary>
    public int BufferOffset => mBufferOffset;

    public bool IsReceiving => mIsReceiving;

    public bool IsSending => mIsSending;

    /// <summary>Bytes taken off the socket so far; lets tests place block boundaries exactly.</summary>
    internal long ReceivedBytes => Volatile.Read(ref mReceivedBytes);

    /// <summary>The connect, done once it has succeeded, failed, timed out or been cut short by <see cref="close"/>.</summary>
    internal Task ConnectTask => mConnecting ?? Task.CompletedTask;

    /// <summary>The connection, for tests that need to break it in a particular way.</summary>
    internal Socket? Socket => mSocket;

    private void InitClient(string host, int port, Action<string>? errorCallBack, Action? connectedCallBack, TimeSpan timeout)
    {
        var endPoint = TransporterHelper.ParseDomainToIPEndPoint(host, port);
        try
        {
            mSocket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        }
        catch (SocketException e)
        {
            ConnectFailed(e.ToString(), errorCallBack);
            return;
        }
        mConnecting = ConnectAsync(mSocket, endPoint, timeout, errorCallBack, connectedCallBack);
    }

    private async Task ConnectAsync(Socket socket, System.Net.IPEndPoint endPoint, TimeSpan timeout,
        Action<string>? errorCallBack, Action? connectedCallBack)
    {
        mConnectStop.CancelAfter(timeout);
        try
        {
            await socket.ConnectAsync(endPoint, mConnectStop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            if (State == TransportState.closed) return; // closed by its owner while connecting: nobody to tell
            var text = e is SocketException
                ? e.ToString()
                : new SocketException((int)SocketError.TimedOut,
                    $"Connecting to {endPoint} timed out after {timeout.TotalSeconds:0.###} s").ToString();
            ConnectFailed(text, errorCallBack);
            return;
        }
        if (State == TransportState.closed) return;
        Volatile.Write(ref mConnected, 1);
        try { connectedCallBack?.Invoke(); }
        catch (Exception e) { Log.Error("transport connected handler failed: " + e); }
        BeginReceiveWhenReady();
        SendQueuedAfterConnect();
    }

    private void ConnectFailed(string text, Action<string>? errorCallBack)
    {
        if (Interlocked.Exchange(ref mClosed, 1) != 0) return;
        ReleaseSocket(shutDown: false);
        DropSendQueue();
        try { errorCallBack?.Invoke(text); }
        catch (Exception e) { Log.Error("transport connect-error handler failed: " + e); }
    }

    /// <summary>
    /// Starts the receive loop once the link is up; later calls do nothing, since only one
    /// receive may be outstanding. On a transport whose connect failed it does nothing.
    /// </summary>
    public void start()
    {
        if (Interlocked.Exchange(ref mStarted, 1) != 0) return;
        BeginReceiveWhenReady();
    }

    // Called by start and by the connect's completion, whichever comes second begins receiving.
    private void BeginReceiveWhenReady()
    {
        if (Volatile.Read(ref mStarted) == 0 || Volatile.Read(ref mConnected) == 0) return;
        if (Interlocked.Exchange(ref mReceiveBegun, 1) != 0) return;
        receive();
    }

    /// <summary>Starts the next receive of up to <see cref="StateObject.BufferSize"/> bytes.</summary>
    public void receive()
    {
        var socket = mSocket;
        if (socket == null || State == TransportState.closed) return;
        var args = mAsyncReceive;
        if (args == null)
        {
            args = new SocketAsyncEventArgs();
            args.SetBuffer(mStateObject.buffer, 0, StateObject.BufferSize);
            args.Completed += (_, e) => { if (endReceive(e)) receive(); };
            mAsyncReceive = args;
        }
        try
        {
            // Receives that complete at once are handled in this loop rather than by
            // recursion, so a fast sender cannot grow the stack.
            mIsReceiving = true;
            while (!socket.ReceiveAsync(args))
            {
                if (!endReceive(args)) return;
                mIsReceiving = true;
            }
        }
        catch (ObjectDisposedException)
        {
            // closed while starting the receive: nothing more to do
        }
        catch (Exception e)
        {
            Fault("receive failed: " + e);
        }
    }

    /// <summary>Ends one receive; true when the loop should start the next.</summary>
    private bool endReceive(SocketAsyncEventArgs args)
    {
        if (State == TransportState.closed)
        {
            args.Dispose();
            return false;
        }
        mIsReceiving = false;
        if (args.SocketError != SocketError.Success)
        {
            Fault("receive failed: " + new SocketException((int)args.SocketError));
            return false;
        }
        int n = args.BytesTransferred;
        if (n == 0)
        {
            try { onDisconnect?.Invoke(); }
            catch (Exception e) { Log.Error("disconnect handler failed: " + e); }
            return false;
        }
        try
        {
            processBytes(mStateObject.buffer, 0, n);
            Volatile.Write(ref mReceivedBytes, mReceivedBytes + n);
        }
        catch (Exception e)
        {
            Fault("frame handling failed: " + e);
            return false;
        }
        return State != TransportState.closed;
    }

    /// <summary>Cuts the bytes [offset, limit) of a received block into frames.</summary>
    private void processBytes(byte[] block, int offset, int limit)
    {
        while (true)
        {
            switch (State)
            {
                case TransportState.readHead:
                {
                    int available = limit - offset;
                    int needed = HeadLength - mBufferOffset;
                    if (available < needed)
                    {
                        TransporterHelper.CopyBytes(block, offset, available, mBufferOffset, mHeadBuffer);
                        mBufferOffset += available;
                        return;
                    }
                    int length;
                    if (mBufferOffset == 0)
                    {
                        // A head that lies whole in this block is read where it is.
                        length = BinaryPrimitives.ReadInt32BigEndian(block.AsSpan(offset, HeadLength));
                    }
                    else
                    {
                        TransporterHelper.CopyBytes(block, offset, needed, mBufferOffset, mHeadBuffer);
                        length = BinaryPrimitives.ReadInt32BigEndian(mHeadBuffer);
                    }
                    if (length < MinFrameLength || length > mMaxFrameLength)
                    {
                        Fault($"invalid frame length {length} (allowed {MinFrameLength} to {mMaxFrameLength})");
                        return;
                    }
                    if (mBufferOffset == 0 && frameSpans != null && limit - offset >= length)
                    {
                        // The whole frame is in this block: handed over where it is.
                        frameSpans(new ReadOnlySpan<byte>(block, offset, length));
                        offset += length;
                        if (offset >= limit || State == TransportState.closed) return;
                        break;
                    }
                    mPkgLength = length;
                    mBuffer = new byte[length];
                    BinaryPrimitives.WriteInt32BigEndian(mBuffer, length);
                    mBufferOffset = HeadLength;
                    mTransportState = TransportState.readBody;
                    // The body reader runs next even when the head ended the block.
                    offset += needed;
                    break;
                }
                case TransportState.readBody:
                {
                    int needed = mPkgLength - mBufferOffset;
                    int end = offset + needed;
                    var frame = mBuffer!;
                    if (end > limit)
                    {
                        TransporterHelper.CopyBytes(block, offset, limit - offset, mBufferOffset, frame);
                        mBufferOffset += limit - offset;
                        return;
                    }
                    TransporterHelper.CopyBytes(block, offset, needed, mBufferOffset, frame);
                    mBuffer = null;
                    mBufferOffset = 0;
                    mPkgLength = 0;
                    if (frameSpans != null) frameSpans(frame);
                    else msgProcesser?.Invoke(frame);
                    mTransportState = TransportState.readHead;
                    if (end >= limit) return;
                    offset = end;
                    break;
                }
                default:
                    return;
            }
        }
    }

    /// <summary>
    /// Sends an already framed buffer asynchronously, after the buffers handed over before it.
    /// Does nothing on a closed transport. A send that cannot be started is reported to
    /// <paramref name="_callBack"/> and the transport stays open; a send that fails later
    /// closes the transport through <see cref="onFault"/>. A send that would take the queue
    /// past <see cref="MaxSendQueueBytes"/> closes the transport and is reported once, to
    /// <paramref name="_callBack"/> (or to <see cref="onFault"/> when there is none).
    /// </summary>
    public void send(byte[] _buffer, Action<string>? _callBack)
    {
        if (mSocket == null || State == TransportState.closed) return;
        string? overflow = null;
        lock (mSendLock)
        {
            bool waits = mSendInFlight || mSendQueue.Count > 0 || Volatile.Read(ref mConnected) == 0;
            if (mSendBytes > 0 && mSendBytes + _buffer.Length > MaxSendQueueBytes)
            {
                overflow = $"send queue full: {mSendBytes} bytes are waiting for the server to read them " +
                           $"and {_buffer.Length} more would pass the bound of {MaxSendQueueBytes}";
            }
            else
            {
                mSendBytes += _buffer.Length;
                if (waits)
                {
                    mSendQueue.Enqueue(_buffer);
                    return;
                }
                mSendInFlight = true;
            }
        }
        if (overflow != null)
        {
            SendQueueOverflow(overflow, _callBack);
            return;
        }
        SendFrom(_buffer, _callBack);
    }

    /// <summary>
    /// Sends <paramref name="buffer"/> and then whatever is queued, as long as sends complete
    /// at once (a loop, so a long queue cannot grow the stack); a pending send resumes the
    /// queue from its completion. <paramref name="callBack"/> is the caller's, for a send the
    /// caller started itself; queued sends have no caller left to tell and fault instead.
    /// </summary>
    private void SendFrom(byte[]? buffer, Action<string>? callBack)
    {
        while (buffer != null)
        {
            var socket = mSocket;
            if (socket == null || State == TransportState.closed) return;
            mIsSending = true;
            ValueTask<int> pending;
            try
            {
                pending = socket.SendAsync(new ReadOnlyMemory<byte>(buffer), SocketFlags.None);
            }
            catch (SocketException e)
            {
                SendStartFailed(e, callBack);
                buffer = TakeNextQueued(buffer.Length);
                callBack = null;
                continue;
            }
            catch (ObjectDisposedException)
            {
                return; // closed by another thread between the check and the send
            }
            if (!pending.IsCompleted)
            {
                mAsyncSend = sendCallback(pending, buffer.Length);
                return;
            }
            try
            {
                pending.GetAwaiter().GetResult();
                mIsSending = false;
            }
            catch (SocketException e)
            {
                SendStartFailed(e, callBack);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            buffer = TakeNextQueued(buffer.Length);
            callBack = null;
        }
    }

    private void SendStartFailed(SocketException e, Action<string>? callBack)
    {
        if (State == TransportState.closed) return;
        // A send that fails at once never left: it is a failed start, not a broken completion.
        if (callBack != null) callBack(e.ToString());
        else Fault("send failed: " + e);
    }

    /// <summary>Accounts for a finished send of <paramref name="doneBytes"/> and takes the next queued buffer, if any.</summary>
    private byte[]? TakeNextQueued(int doneBytes)
    {
        lock (mSendLock)
        {
            mSendBytes = Math.Max(0, mSendBytes - doneBytes);
            if (mSendQueue.Count > 0 && State != TransportState.closed) return mSendQueue.Dequeue();
            mSendInFlight = false;
            return null;
        }
    }

    // The connect finished: send what was queued while it ran.
    private void SendQueuedAfterConnect()
    {
        byte[]? next;
        lock (mSendLock)
        {
            if (mSendInFlight || mSendQueue.Count == 0) return;
            mSendInFlight = true;
            next = mSendQueue.Dequeue();
        }
        SendFrom(next, null);
    }

    private async Task sendCallback(ValueTask<int> pending, int length)
    {
        try
        {
            await pending.ConfigureAwait(false);
            if (State != TransportState.closed) mIsSending = false;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            if (State != TransportState.closed) Fault("send failed: " + e);
            return;
        }
        SendFrom(TakeNextQueued(length), null);
    }

    private void SendQueueOverflow(string reason, Action<string>? callBack)
    {
        if (Interlocked.Exchange(ref mClosed, 1) != 0) return;
        // The peer has stopped reading: holding more would only grow memory, so the link goes.
        ReleaseSocket(shutDown: false);
        DropSendQueue();
        Log.Error("transport: " + reason);
        var report = callBack ?? onFault;
        if (report == null) return;
        try { report(reason); }
        catch (Exception e) { Log.Error("transport send-error handler failed: " + e); }
    }

    private void DropSendQueue()
    {
        lock (mSendLock)
        {
            mSendQueue.Clear();
            mSendBytes = 0;
        }
    }

    /// <summary>Closes the connection; never fails (errors are logged). No fault is reported after it.</summary>
    public void close()
    {
        Volatile.Write(ref mClosed, 1);
        mConnectStop.Cancel();
        ReleaseSocket(shutDown: true);
        DropSendQueue();
    }

    private void Fault(string reason)
    {
        if (Interlocked.Exchange(ref mClosed, 1) != 0) return;
        // The link is broken or the peer is not speaking our protocol: no orderly shutdown.
        ReleaseSocket(shutDown: false);
        DropSendQueue();
        var handler = onFault;
        if (handler == null) return;
        try { handler(reason); }
        catch (Exception e) { Log.Error("transport fault handler failed: " + e); }
    }

    private void ReleaseSocket(bool shutDown)
    {
        var socket = mSocket;
        if (socket == null || Interlocked.Exchange(ref mSocketReleased, 1) != 0) return;
        try
        {
            if (shutDown && socket.Connected) socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e)
        {
            Log.Error("异常情况" + e);
        }
        finally
        {
            // Unconnected sockets are released too: they still hold a descriptor.
            socket.Dispose();
        }
    }
}
