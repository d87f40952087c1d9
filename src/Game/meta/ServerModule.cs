using Corvane.Varno;

namespace Tamsel;

/// <summary>A module of the game's backend connection: it hears every incoming message and the seconds timer's ticks.</summary>
public abstract class ServerModule
{
    /// <summary>Joins the owner's module list, when the owner has one.</summary>
    protected ServerModule(Server owner)
    {
        Owner = owner ?? throw new ArgumentNullException(nameof(owner));
        owner.Modules?.Add(this);
    }

    public Server Owner { get; }

    /// <summary>An incoming reply or push, on the main thread.</summary>
    public virtual void OnResponse(string messageType, string errorCode, VarnoObject? data) { }

    /// <summary>Once a second while a connection is up, on the main thread.</summary>
    public virtual void OnSecondsTimerTick() { }
}
