namespace Varno.TestServer.Wire;

/// <summary>A frame or message from the wire that does not follow the backend's formats.</summary>
public sealed class WireFormatException : Exception
{
    /// <summary>Creates the error with a reason fit for the log.</summary>
    public WireFormatException(string reason, Exception? inner = null) : base(reason, inner) { }
}
