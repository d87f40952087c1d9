namespace Varno.TestServer;

/// <summary>Handles one request; replies through the context (or withholds by not replying).</summary>
public delegate void MessageHandler(RequestContext context);
