using Corvane.Varno.Api;

namespace Corvane.Varno;

/// <summary>
/// The game's way to the default backend context, its API service and modules. It keeps nothing: every access
/// asks the context registry again, so a re-initialized context is always the one reached. The module accessors
/// are generated with the modules.
/// </summary>
public static partial class VarnoApi
{
    /// <summary>The default context, created and initialized on first use.</summary>
    public static Api.VarnoApiContext Context => Api.VarnoApiContext.GetInstance(null, true)!;

    public static VarnoApiService Service => Context.Api!;
}
