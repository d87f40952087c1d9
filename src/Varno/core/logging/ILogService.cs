using Corvane.Logging;

namespace Corvane.Varno;

/// <summary>Hands out loggers by category.</summary>
public interface ILogService
{
    ILogger GetLogger(string categoryName);
}
