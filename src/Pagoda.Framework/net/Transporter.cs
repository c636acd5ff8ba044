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
/// Construction, the (blocking) connect and <see cref="close"/> run on the main thread;
/// <see cref="send"/> may be called from any thread; framing and the frame handler run on
/// the receive completion thread.
/// </remarks>
public sealed class Transporter
{
    public const int HeadLength = 4;

    /// <summary>The head plus a message number: anything shorter carries no message.</summary>
    public const int MinFrameLength = 8;

    /// <summary>Frame bound used when the setting MAX_FRAME_LENGTH is absent.</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    private Socket? mSocket;
    private Action<byte[]>? msgProcesser;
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

    /// <summary>Invoked (on the I/O thread) when the server closes its side; receiving then stops.</summary>
    public Action? onDisconnect;

    /// <summary>
    /// Invoked at most once, on an I/O thread, when the transport closes itself: a frame head
    /// outside [<see cref="MinFrameLength"/>, MAX_FRAME_LENGTH], a receive or send completion
    /// that failed, or a frame handler that threw. Never invoked after <see cref="close"/>.
    /// </summary>
    public Action<string>? onFault;

    /// <summary>
    /// Connects at once (blocking). A socket error closes the transport and is passed to
    /// <paramref name="_errorCallBack"/> as the exception's full text; that callback is not kept.
    /// A host text that is not an address raises <see cref="FormatException"/>.
    /// </summary>
    public Transporter(string _host, int _port, Action<byte[]> _processer, Action<string>? _errorCallBack)
    {
        mStateObject = new StateObject();
        mHeadBuffer = new byte[HeadLength];
        mTransportState = TransportState.readHead;
        mMaxFrameLength = Math.Max(MinFrameLength, Settings.GetInt("MAX_FRAME_LENGTH", DefaultMaxFrameLength));
        InitClient(_host, _port, _errorCallBack);
        msgProcesser = _processer;
    }

    public TransportState State => Volatile.Read(ref mClosed) != 0 ? TransportState.closed : mTransportState;

    /// <summary>Bytes of the current head (reading the head) or frame (reading the body) collected so far.</summary>
    public int BufferOffset => mBufferOffset;

    public bool IsReceiving => mIsReceiving;

    public bool IsSending => mIsSending;

    /// <summary>Bytes taken off the socket so far; lets tests place block boundaries exactly.</summary>
    internal long ReceivedBytes => Volatile.Read(ref mReceivedBytes);

    /// <summary>The connection, for tests that need to break it in a particular way.</summary>
    internal Socket? Socket => mSocket;

    private void InitClient(string host, int port, Action<string>? errorCallBack)
    {
        var endPoint = TransporterHelper.ParseDomainToIPEndPoint(host, port);
        try
        {
            mSocket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            mSocket.Connect(endPoint);
        }
        catch (SocketException e)
        {
            Volatile.Write(ref mClosed, 1);
            ReleaseSocket(shutDown: false);
            errorCallBack?.Invoke(e.ToString());
        }
    }

    /// <summary>Starts the receive loop; later calls do nothing, since only one receive may be outstanding.</summary>
    public void start()
    {
        if (Interlocked.Exchange(ref mStarted, 1) != 0) return;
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
                    msgProcesser?.Invoke(frame);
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
    /// Sends an already framed buffer asynchronously. Does nothing on a closed transport. A send
    /// that cannot be started is reported to <paramref name="_callBack"/> and the transport stays
    /// open; a send that fails later closes the transport through <see cref="onFault"/>.
    /// </summary>
    public void send(byte[] _buffer, Action<string>? _callBack)
    {
        var socket = mSocket;
        if (socket == null || State == TransportState.closed) return;
        mIsSending = true;
        ValueTask<int> pending;
        try
        {
            pending = socket.SendAsync(new ReadOnlyMemory<byte>(_buffer), SocketFlags.None);
        }
        catch (SocketException e)
        {
            _callBack?.Invoke(e.ToString());
            return;
        }
        catch (ObjectDisposedException)
        {
            return; // closed by another thread between the check and the send
        }
        if (!pending.IsCompleted)
        {
            mAsyncSend = sendCallback(pending);
            return;
        }
        try
        {
            pending.GetAwaiter().GetResult();
            mIsSending = false;
        }
        catch (SocketException e)
        {
            // A send that fails at once never left: it is a failed start, not a broken completion.
            if (State != TransportState.closed) _callBack?.Invoke(e.ToString());
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task sendCallback(ValueTask<int> pending)
    {
        try
        {
            await pending.ConfigureAwait(false);
            if (State != TransportState.closed) mIsSending = false;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            if (State != TransportState.closed) Fault("send failed: " + e);
        }
    }

    /// <summary>Closes the connection; never fails (errors are logged). No fault is reported after it.</summary>
    public void close()
    {
        Volatile.Write(ref mClosed, 1);
        ReleaseSocket(shutDown: true);
    }

    private void Fault(string reason)
    {
        if (Interlocked.Exchange(ref mClosed, 1) != 0) return;
        // The link is broken or the peer is not speaking our protocol: no orderly shutdown.
        ReleaseSocket(shutDown: false);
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
