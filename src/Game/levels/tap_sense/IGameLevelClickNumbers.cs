namespace Tamsel;

/// <summary>A level that hears the taps of its numbered items.</summary>
public interface IGameLevelClickNumbers
{
    void OnItemClick(GameLevelClickNumbersItem item);
}
