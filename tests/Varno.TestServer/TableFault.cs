namespace Varno.TestServer;

/// <summary>What the table server does instead of serving a file normally.</summary>
public enum TableFault
{
    /// <summary>Status 404 with an empty body.</summary>
    NotFound,

    /// <summary>Status 500 with an empty body.</summary>
    ServerError,

    /// <summary>No response at all until <see cref="TableServer.Release"/> (or the backend stops).</summary>
    HoldResponse,

    /// <summary>The file served normally after <see cref="TableServer.LateAnswerDelay"/> of real time, as a busy server answers.</summary>
    LateAnswer,

    /// <summary>The headers and the first half of the body, the rest only after <see cref="TableServer.Release"/>.</summary>
    SlowBody,

    /// <summary>The headers announce the whole file, half of it is sent, then the connection is aborted.</summary>
    CutOffBody,

    /// <summary>Status 200 with an HTML page in place of the file, as a captive portal answers.</summary>
    WrongType,

    /// <summary>A gzip header followed by bytes that do not inflate.</summary>
    BadGzip,

    /// <summary>A body of <see cref="TableServer.OversizedBytes"/> bytes, with its length announced.</summary>
    Oversized,

    /// <summary>A body of <see cref="TableServer.OversizedBytes"/> bytes sent in chunks without an announced length.</summary>
    OversizedChunked,
}
