using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.UI;

/// <summary>Hands authored notification data to its notification window when it is created.</summary>
[Kept]
public sealed class SimpleNotificationModel : Component
{
    public NotificationData? notificationData { get; set; }
    public NotificationWindow? notificationWindow { get; set; }

    protected override void Awake()
    {
        if (notificationData is not null && notificationWindow is not null) notificationWindow.SetupData(notificationData);
    }
}
