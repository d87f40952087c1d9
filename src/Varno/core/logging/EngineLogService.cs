using Corvane.Logging;
using Corvane.Logging.Engine;

namespace Corvane.Varno;

/// <summary>Backend log lines go to the engine console in the logging adapter's format.</summary>
public sealed class EngineLogService : AbstractLogService
{
    protected override ILoggerFactory CreateLoggerFactory() => new EngineLoggerFactory();
}
