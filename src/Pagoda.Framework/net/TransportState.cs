/// <summary>Framing state of a <see cref="Transporter"/>. There is no zero value: a new transport starts in <see cref="readHead"/>.</summary>
public enum TransportState
{
    /// <summary>Collecting the 4 length bytes of the next frame.</summary>
    readHead = 1,

    /// <summary>Collecting the rest of the current frame.</summary>
    readBody = 2,

    /// <summary>Closed or never connected; nothing more is received or sent.</summary>
    closed = 3,
}
