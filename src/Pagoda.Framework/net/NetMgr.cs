using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

/// <summary>
/// The game-server message channel the scripts drive: connect, send enciphered messages,
/// heartbeat, and once per frame hand every received message to a <see cref="MsgUtil"/>
/// listener or to the script function Net.ReceiveMsg. Time-outs, send failures and broken
/// connections are reported to the scripts (Net.NetOutTime, Net.NetConnectError); reconnecting
/// is their decision.
/// </summary>
/// <remarks>
/// Threads: the main thread runs the script-facing operations, the drain and the time-out
/// check; the transport's I/O threads run <see cref="GetMsg"/>; the heartbeat has its own
/// thread. One class-wide re-entrant lock guards the receive queue, the pending errors and
/// the gzip list. The drain holds it only to take the queued messages and the pending errors;
/// the scripts are called without it, so a slow script never stalls the receive thread.
/// </remarks>
public class NetMgr : Singleton<NetMgr>
{
    public const string CHECK_OUT_TIME = "CheckHeartOutTime";
    public const string NET_STR = "Net";
    public const string RECEIVE_MSG = "ReceiveMsg";
    public const string NET_OUT_TIME = "NetOutTime";
    public const string NET_CONNECT_ERROR = "NetConnectError";
    public const string NET_CON_OUT_TIME = "Net connect out time";

    public const int HEART_MSG_ID = 10010003;
    public const int HEART_PERIOD_MS = 5000;
    public const float CHECK_FIRST_DELAY = 2f;
    public const float CHECK_PERIOD = 2f;

    /// <summary>A link is lost after strictly more than this many seconds without a drained message.</summary>
    public const double OUT_TIME_SECONDS = 30.0;

    // Message numbers repeat, so their decimal texts are kept rather than built per message.
    private const int MaxCachedTypeTexts = 4096;

    private static readonly object lockObject = new();

    private static readonly int s_maxBodyLength =
        Math.Max(Transporter.MinFrameLength, Settings.GetInt("MAX_FRAME_LENGTH", Transporter.DefaultMaxFrameLength));

    // The keys read from the settings and the script host's sink belong to the engine run.
    private sealed class RunState
    {
        public string? OutKey, MixKey;
        public INetScriptSink? ScriptSink;
    }

    private static RunState R => EngineRuntime.Current.GetService<RunState>();

    private Transporter? transporter;
    private Thread? thread;
    private CancellationTokenSource? heartStop;
    private Action<string>? errorCallBack;
    private string SendErrorInfo = "";
    // Filled by the receive thread under the lock; the drain swaps it with its own (emptied)
    // store and hands the messages over without the lock. Main thread only: draining. The
    // stores hold the bodies without an object per message; each message's reading buffer is
    // made when it is handed over.
    private ReceivedMessages receiveMsgs = new();
    private ReceivedMessages draining = new();
    private volatile bool offLine;
    private double lastHBTime = -1;
    private Random? random;
    private readonly object randomLock = new();
    private readonly List<int> gzipList = [];
    private readonly Dictionary<int, string> typeTexts = [];
    private Transporter? faultedTransporter;
    private string? faultInfo;
    // The scripts have been told this link is lost (main thread). Sends that were under way
    // when it went can still fail afterwards; they are the same loss, not a new one.
    private bool lossReported;

    /// <summary>The script host's call forms; the script host sets it when its state is up.</summary>
    public static INetScriptSink? ScriptSink { get => R.ScriptSink; set => R.ScriptSink = value; }

    /// <summary>This channel's own script sink; when null, <see cref="ScriptSink"/> is used.</summary>
    public INetScriptSink? Scripts { get; set; }

    /// <summary>The clock of the time-out and the heartbeat sleep.</summary>
    public NetClock Clock { get; set; } = NetClock.System;

    /// <summary>First 11 characters of every message key (setting OUT_KEY, shared with the server).</summary>
    public static string OUT_KEY => R.OutKey ??= NetMgrHelper.KeySetting("OUT_KEY", 11);

    /// <summary>The AES-128 key of the mix helpers (setting MIX_KEY).</summary>
    public static string MIX_KEY => R.MixKey ??= NetMgrHelper.KeySetting("MIX_KEY", 16);

    /// <summary>True after a close, a time-out or a broken connection: the heartbeat and the time-out check stand still.</summary>
    public bool OffLine => offLine;

    public Transporter? Transport => transporter;

    /// <summary>Messages received and not yet drained.</summary>
    internal int QueuedCount { get { lock (lockObject) return receiveMsgs.Count + draining.Count; } }

    internal Thread? HeartThread => thread;

    internal int[] GzipProtocols { get { lock (lockObject) return [.. gzipList]; } }

    private INetScriptSink? Sink => Scripts ?? ScriptSink;

    protected override void Awake()
    {
        // Set here as well as at start, so a send made before the first frame still reports.
        errorCallBack = SetSendError;
    }

    protected override void Start()
    {
        errorCallBack = SetSendError;
        InvokeRepeating(CHECK_OUT_TIME, CHECK_FIRST_DELAY, CHECK_PERIOD);
    }

    protected override void Update() => DrainMessages();

    protected override void OnApplicationQuit() => Close();

    protected override void OnDestroy()
    {
        Close();
        StopHeart();
        base.OnDestroy();
    }

    // ---- script operations ----

    /// <summary>
    /// Connects to host:port, closing any previous connection first (which goes off line).
    /// The connect runs off the main thread and gives up after <see cref="ConnectTimeout"/>;
    /// its failure reaches Net.NetConnectError in a later frame. Messages sent meanwhile wait
    /// for the link. A host that is neither an address nor resolvable raises <see cref="FormatException"/>.
    /// </summary>
    public void Init(string host, int port)
    {
        lock (randomLock) random = new Random();
        if (transporter != null)
        {
            transporter.close();
            GoOffLine();
        }
        lossReported = false;
        // The receive time-out counts from the new link's start, not from the old link's last message.
        lastHBTime = -1;
        var address = IPv6Util.GetTrueIp(IPv6Util.GetIpAddressByHostName(host.Trim()));
        // Both callbacks come from an I/O thread and are handed to the main thread; a later
        // Init or Close makes them stale (a closed transport calls neither, but one may be in the post).
        Transporter? t = null;
        var toMain = MainThread.Dispatcher;
        t = new Transporter(address, port, GetMsg,
            text => toMain(() => { if (transporter == t && t != null) ConnectFailed(text); }),
            () => toMain(() => { if (transporter == t && t != null) LinkUp(); }),
            ConnectTimeout);
        t.onFault = text => SetTransportFault(t, text);
        t.FrameSpans = GetMsg;
        transporter = t;
        t.start();
    }

    /// <summary>How long a connect may take before it is reported as failed (setting CONNECT_TIMEOUT_SECONDS, default 10 s).</summary>
    public TimeSpan ConnectTimeout { get; set; } = Transporter.ConnectTimeoutSetting;

    /// <summary>Sends one message; a null or empty body sends the bare 11-byte head. Raises before <see cref="Init"/>.</summary>
    public void SendMsg(int msgId, byte[]? body = null) => Send(msgId, body, OUT_KEY);

    private void Send(int msgId, byte[]? body, string outKey)
    {
        var t = transporter ?? throw new InvalidOperationException("NetMgr.SendMsg: there is no connection; call Init first");
        t.send(NetMgrHelper.BuildFrame(msgId, body, outKey, NextKeyNumber()), errorCallBack);
    }

    public void SendMsgPass(int msgId, byte[]? body = null) => SendMsg(msgId, body);

    /// <summary>Closes the connection and goes off line.</summary>
    public void Close()
    {
        if (transporter == null) return;
        transporter.close();
        GoOffLine();
    }

    /// <summary>(Re)starts the heartbeat thread and goes on line.</summary>
    public void StartHeart()
    {
        StopHeart();
        offLine = false;
        lossReported = false;
        var stop = new CancellationTokenSource();
        heartStop = stop;
        // Read here: the key lives with the engine run, whose services only the main thread may touch.
        var outKey = OUT_KEY;
        thread = new Thread(() => HeartLoop(outKey, stop.Token)) { IsBackground = true, Name = "NetMgr heartbeat" };
        thread.Start();
    }

    /// <summary>Replaces the numbers whose incoming bodies are gzip streams; null leaves the list as it is.</summary>
    public void SetGzipProtocols(int[]? protocols)
    {
        if (protocols == null) return;
        lock (lockObject)
        {
            gzipList.Clear();
            gzipList.AddRange(protocols);
        }
    }

    public static byte[] Encrypt(byte[] toEncryptArray, string key) => NetMgrHelper.Encrypt(toEncryptArray, key);

    public static byte[] Decrypt(byte[] toEncryptArray, string key) => NetMgrHelper.Decrypt(toEncryptArray, key);

    /// <summary>Enciphers the UTF-8 form of <paramref name="str"/> under the mix key and logs the bytes.</summary>
    public static byte[] String2MixBytes(string str)
    {
        var bytes = Encrypt(Encoding.UTF8.GetBytes(str), MIX_KEY);
        Log.Info(NetMgrHelper.JoinDecimal(bytes));
        return bytes;
    }

    /// <summary>Deciphers under the mix key and drops the padding's zero characters.</summary>
    public static string MixBytes2String(byte[] bytes) =>
        NetMgrHelper.StripZeros(Encoding.UTF8.GetString(Decrypt(bytes, MIX_KEY)));

    // ---- frames ----

    /// <summary>Builds the outgoing frame under a freshly drawn key number.</summary>
    internal byte[] getMsgBuffer(int msgId, byte[]? body) =>
        NetMgrHelper.BuildFrame(msgId, body, OUT_KEY, NextKeyNumber());

    private int NextKeyNumber()
    {
        // The main thread and the heartbeat both draw.
        lock (randomLock)
        {
            random ??= new Random();
            return random.Next(NetMgrHelper.KeyNumberMin, NetMgrHelper.KeyNumberMax);
        }
    }

    /// <summary>The frame handler, on the transport's receive thread: queue (number, body) for the next drain.</summary>
    internal void GetMsg(byte[] frame) => GetMsg(new ReadOnlySpan<byte>(frame));

    /// <summary>
    /// The same for a frame read in place from the transport's receive buffer (head included).
    /// The message's reading buffer covers the frame past its head, cursor after the number.
    /// </summary>
    internal void GetMsg(ReadOnlySpan<byte> frame)
    {
        var content = frame[Transporter.HeadLength..];
        int msgId = BinaryPrimitives.ReadInt32BigEndian(content);
        bool packed;
        lock (lockObject)
        {
            packed = gzipList.Contains(msgId);
            if (!packed) receiveMsgs.Add(msgId, content, 4);
        }
        if (!packed) return;
        // Inflated outside the lock, so a large body does not hold up the main thread's drain;
        // a connection's frames all come from its one receive thread, so their order stays as it was.
        byte[]? inflated;
        try
        {
            var body = content[4..].ToArray();
            inflated = NetMgrHelper.GZipDecompress(body, 0, body.Length, s_maxBodyLength);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"NetMgr: message {msgId} has a body that is not a valid gzip stream; dropped ({e.Message})");
            return;
        }
        lock (lockObject)
        {
            // An empty body stays in its first buffer, cursor at the end.
            if (inflated != null) receiveMsgs.Add(msgId, inflated, 0);
            else receiveMsgs.Add(msgId, content, content.Length);
        }
    }

    // ---- main-thread drain and checks ----

    /// <summary>
    /// Hands every message queued so far over, in arrival order, then reports a pending broken
    /// connection or send error. The queue is taken under the lock and the handlers run outside
    /// it, so the receive thread keeps queueing while the scripts work; what arrives meanwhile
    /// waits for the next drain. A handler that throws ends the drain; the messages after it
    /// stay first in line for the next one.
    /// </summary>
    internal void DrainMessages()
    {
        if (draining.Count == 0)
        {
            lock (lockObject)
            {
                if (receiveMsgs.Count > 0) (receiveMsgs, draining) = (draining, receiveMsgs);
            }
        }
        if (draining.Count > 0)
        {
            try
            {
                var sink = Sink;
                while (draining.TryTake(out int msgId, out var bytes, out int offset, out int count, out int cursor))
                {
                    if (!MsgUtil.IsEmpty)
                    {
                        var type = TypeText(msgId);
                        if (MsgUtil.IsAddListener(type))
                        {
                            MsgUtil.dispatch(type, new ByteBuffer(bytes, offset, count, cursor).ReadBytes());
                            continue;
                        }
                    }
                    // The script host makes the reading buffer only if it needs one.
                    sink?.CallLuaNetFun(NET_STR, RECEIVE_MSG, msgId, bytes, offset, count, cursor);
                }
            }
            finally
            {
                // The time the last message was taken off; the clock is read once per drain,
                // not per message, since a whole drain takes well under a time-out check.
                lastHBTime = Clock.Now;
            }
        }
        string? lost = null;
        string? sendError = null;
        lock (lockObject)
        {
            if (faultInfo != null)
            {
                var reason = faultInfo;
                bool current = faultedTransporter == transporter;
                faultInfo = null;
                faultedTransporter = null;
                if (current && !lossReported)
                {
                    // The link is gone: one report, no send error or time-out after it.
                    SendErrorInfo = "";
                    lost = reason;
                }
            }
            if (SendErrorInfo.Length != 0)
            {
                if (lossReported || lost != null) SendErrorInfo = "";
                else sendError = SendErrorInfo;
            }
        }
        if (lost != null)
        {
            GoOffLine();
            lossReported = true;
            Sink?.CallLuaFuncSaved(NET_STR, NET_CONNECT_ERROR, lost);
        }
        else if (sendError != null) ReConnectNet(sendError);
    }

    /// <summary>Every 2 s: report a lost link after more than 30 s without a message.</summary>
    private void CheckHeartOutTime()
    {
        if (offLine || lastHBTime < 0) return;
        if (Clock.Now - lastHBTime > OUT_TIME_SECONDS) ReConnectNet(NET_CON_OUT_TIME);
    }

    private void ReConnectNet(string reason)
    {
        GoOffLine();
        lossReported = true;
        lock (lockObject) SendErrorInfo = "";
        Sink?.CallLuaFuncSaved(NET_STR, NET_OUT_TIME, reason);
    }

    /// <summary>The send-error callback, on whichever thread sent; reported by the next drain.</summary>
    private void SetSendError(string text)
    {
        lock (lockObject) SendErrorInfo = text;
    }

    /// <summary>
    /// The connect failed or timed out (main thread, a frame after <see cref="Init"/>): the
    /// transport is closed already, so the channel goes off line and the heartbeat ends.
    /// </summary>
    private void ConnectFailed(string text)
    {
        GoOffLine();
        lossReported = true;
        lock (lockObject) SendErrorInfo = "";
        SetConnectError(text);
    }

    /// <summary>Tells the scripts the connect failed ("Net"."NetConnectError").</summary>
    private void SetConnectError(string text) => Sink?.CallLuaFuncSaved(NET_STR, NET_CONNECT_ERROR, text);

    /// <summary>
    /// The link is up (main thread): the receive time-out counts from now, so a server that
    /// accepts and then never sends is reported like one that went quiet.
    /// </summary>
    private void LinkUp() => lastHBTime = Clock.Now;

    /// <summary>A transport that closed itself (I/O thread): reported by the next drain on the connect-error path.</summary>
    private void SetTransportFault(Transporter t, string text)
    {
        Log.Error("NetMgr: connection lost: " + text);
        lock (lockObject)
        {
            faultedTransporter = t;
            faultInfo = text;
        }
    }

    private void GoOffLine()
    {
        offLine = true;
        // Wakes the heartbeat so it ends now rather than after its sleep.
        heartStop?.Cancel();
    }

    private string TypeText(int msgId)
    {
        if (typeTexts.TryGetValue(msgId, out var text)) return text;
        text = msgId.ToString(CultureInfo.InvariantCulture);
        if (typeTexts.Count < MaxCachedTypeTexts) typeTexts[msgId] = text;
        return text;
    }

    // ---- heartbeat ----

    private void HeartLoop(string outKey, CancellationToken stop)
    {
        try
        {
            while (!offLine && !stop.IsCancellationRequested)
            {
                Send(HEART_MSG_ID, null, outKey);
                if (Clock.Sleep(HEART_PERIOD_MS, stop)) break;
            }
        }
        catch (Exception e)
        {
            Log.Info("heartbeat catch error :" + e);
        }
    }

    /// <summary>Ends the heartbeat thread before another starts, so two never send side by side.</summary>
    private void StopHeart()
    {
        var old = thread;
        heartStop?.Cancel();
        if (old != null && old != Thread.CurrentThread && !old.Join(TimeSpan.FromSeconds(2)))
            Log.Warning("NetMgr: the old heartbeat thread did not end in time");
        heartStop = null;
        thread = null;
    }
}
