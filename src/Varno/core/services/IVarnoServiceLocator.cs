/*
 * Bundles the host-dependent parts, from stored preferences to time and randomness, so that
 * backend code reaches them all through one object.
 */
namespace Corvane.Varno;

/// <summary>The platform-facing services of the backend client.</summary>
public interface IVarnoServiceLocator
{
    ISharedPrefs SharedPrefs { get; }
    ILogService LogService { get; }
    IVarnoAnalyticsService Analytics { get; }
    IMainThreadRunner MainThreadRunner { get; }
    IApplicationInfo ApplicationInfo { get; }
    TimeProvider Clock { get; }
    Random Random { get; }
}
