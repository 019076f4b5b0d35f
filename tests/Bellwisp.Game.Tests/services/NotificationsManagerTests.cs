/*
 * Checks which calls the static NotificationsManager makes on a notification center, and in what
 * order, using a center that only records them. Init registers the channel and cancels the
 * reminder, and Send schedules under that same id. The manager keeps its state between tests, so
 * each test starts from a reset and then supplies its own center.
 */
using Bellwisp.Game.Services.Notifications;

namespace Bellwisp.Game.Tests.Services;

/// <summary>
/// Shares a collection with the other tests of static state, because xUnit does not run tests of
/// one collection in parallel.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class NotificationsManagerTests : IDisposable
{
    private static readonly DateTimeOffset Due = new(2026, 1, 1, 6, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// What Init("Bellwisp", "gems") must register: id and name come from its arguments, the rest
    /// from the manager.
    /// </summary>
    private static readonly NotificationChannel GemsChannel = new("gems", "Bellwisp", "Generic notifications", 3);

    private readonly RecordingNotificationCenter _center = new();

    public NotificationsManagerTests()
    {
        NotificationsManager.ResetForTests();
        NotificationsManager.Use(_center);
    }

    public void Dispose() => NotificationsManager.ResetForTests();

    [Fact]
    public void Send_before_init_does_nothing()
    {
        NotificationsManager.Send("Bellwisp", "Collect your gems", Due);

        // Supplying a center with Use is not enough; the service exists only after Init.
        Assert.Null(NotificationsManager.Service);
        Assert.Empty(_center.Calls);
    }

    [Fact]
    public void Init_registers_the_channel_then_withdraws_id_1000_and_send_schedules_under_1000_on_that_channel()
    {
        NotificationsManager.Init("Bellwisp", "gems");
        NotificationsManager.Send("Bellwisp", "Collect your gems", Due);
        // A second reminder keeps id 1000 and is scheduled without a cancel in between.
        NotificationsManager.Send("Bellwisp", "Collect your gems", Due.AddHours(1));

        Assert.Equal(
            [
                GemsChannel, "cancel 1000",
                new ScheduledNotification(1000, "gems", "Bellwisp", "Collect your gems", Due),
                new ScheduledNotification(1000, "gems", "Bellwisp", "Collect your gems", Due.AddHours(1)),
            ],
            _center.Calls);
    }

    [Fact]
    public void Every_start_registers_the_same_channel_again_and_withdraws_the_reminder_again()
    {
        NotificationsManager.Init("Bellwisp", "gems");
        NotificationsManager.Init("Bellwisp", "gems");

        Assert.Equal([GemsChannel, "cancel 1000", GemsChannel, "cancel 1000"], _center.Calls);
    }
}
