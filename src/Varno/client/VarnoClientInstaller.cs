using System.Runtime.CompilerServices;

namespace Corvane.Varno;

// The connection client becomes every communicator's default as soon as the library is loaded, so the seam's
// offline stand-in serves only code that replaces it on purpose.
internal static class VarnoClientInstaller
{
#pragma warning disable CA2255 // the library installs its own default; nothing outside depends on the order
    [ModuleInitializer]
    internal static void Install() => VarnoClientSeam.Default = config => new VarnoClient(config);
#pragma warning restore CA2255
}
