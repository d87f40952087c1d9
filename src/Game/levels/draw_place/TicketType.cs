namespace Tamsel;

/// <summary>Which of the lottery level's two tickets a foil belongs to.</summary>
public enum TicketType
{
    FirstTicket = 0,
    SecondTicket = 1,
}
