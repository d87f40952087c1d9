using Tamsel.Engine;

namespace Tamsel;

/// <summary>A foil of a lottery ticket, on its canvas: which ticket it sits on and whether it hides a winning symbol.</summary>
public sealed class GameLevelItem_ticket : Behaviour
{
    public TicketType ticketType;
    public CheckImageType checkImageType = CheckImageType.Wrong;

    public TicketType TicketType => ticketType;

    public CheckImageType CheckImageType => checkImageType;
}
