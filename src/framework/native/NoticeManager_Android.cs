using Engine.Native;

namespace Zor;

/// <summary>Forwards notifications to the Android-side classes "Notification" and "FirebaseNotification".</summary>
public class NoticeManager_Android : NoticeManager
{
    public const string NotificationClass = "Notification";
    public const string FirebaseNotificationClass = "FirebaseNotification";

    private readonly AndroidJavaClass notification = new(NotificationClass);
    private readonly AndroidJavaClass firebase = new(FirebaseNotificationClass);

    public override void SubscribeToTopic(string tag, string topic) => firebase.CallStatic("subscribeToTopic", tag, topic);

    public override void UnsubscribeFromTopic(string tag) => firebase.CallStatic("unsubscribeFromTopic", tag);

    public override void SetPushState(bool isOpen) => notification.CallStatic("setPushStatus", isOpen);

    public override bool GetPushState() => notification.CallStatic<bool>("getPushStatus");

    public override string GetPushOpenValue() => notification.CallStatic<string>("getPushOpenValue");

    // The Android side repeats nothing; the interval is not part of its call.
    public override void RegisterNotification(string tag, string message, string btnText, string fireTimeSinceNow, int repeatInterval) =>
        notification.CallStatic("setNotice", fireTimeSinceNow, tag, message, btnText);

    public override void CancelNotification(string tag) => notification.CallStatic("closeNotice", tag);
}
