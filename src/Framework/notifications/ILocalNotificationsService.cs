namespace Corvane.Framework;

/// <summary>The scheduler of local notifications under the notifications front.</summary>
public interface ILocalNotificationsService
{
    /// <summary>The scheduler can take notifications; it may report this a while after <see cref="Init"/>.</summary>
    bool Initialized { get; }

    /// <summary>Called with a delivered or opened notification's payload (its untranslated text id).</summary>
    Action<string?>? NotificationReceived { get; set; }

    /// <summary>Turns a title or text id into the text shown.</summary>
    Func<string, string?>? PrepareTextFunc { set; }

    void Init();

    void ClearNotifications();

    void AddNotification(DateTime time, string titleId, string textId);

    void ApplyNotifications();
}
