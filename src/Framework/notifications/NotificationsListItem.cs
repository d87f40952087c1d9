namespace Corvane.Framework;

/// <summary>A pending notification: when (local time), and the ids of its title and text.</summary>
public sealed class NotificationsListItem
{
    public NotificationsListItem(DateTime time, string titleId, string textId)
    {
        this.time = time;
        this.titleId = titleId;
        this.textId = textId;
    }

    public readonly DateTime time;
    public readonly string titleId;
    public readonly string textId;
}
