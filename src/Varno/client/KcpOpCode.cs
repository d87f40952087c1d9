namespace Corvane.Varno;

/// <summary>The first byte of every transport message over KCP.</summary>
public enum KcpOpCode : byte
{
    None = 0,
    AuthenticationRequest = 1,
    AuthenticationResponse = 2,
    Authenticated = 3,

    /// <summary>Client to server, body not compressed.</summary>
    VarnoRequest = 4,

    /// <summary>Server to client, body not compressed.</summary>
    VarnoResponse = 5,

    /// <summary>Client to server, body raw-deflated.</summary>
    VarnoRequestCompressed = 6,

    /// <summary>Server to client, body raw-deflated.</summary>
    VarnoResponseCompressed = 7,

    Heartbeat = 200,
}
