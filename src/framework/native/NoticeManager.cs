namespace Zor;

/// <summary>
/// Push topics and state, and local notifications. This base class is the desktop and
/// editor variant: nothing is scheduled and queries answer defaults.
/// </summary>
public class NoticeManager
{
    /// <summary>A notification request as Lua builds it.</summary>
    public class RegisterNoticeParam
    {
        public string message = string.Empty;
        public string btnText = string.Empty;
        public string tag = string.Empty;
        public string fireTime = string.Empty;
        public int repeatInterval;
    }

    public virtual void SubscribeToTopic(string tag, string topic)
    {
    }

    public virtual void UnsubscribeFromTopic(string tag)
    {
    }

    public virtual void SetPushState(bool isOpen)
    {
    }

    public virtual bool GetPushState() => false;

    public virtual string GetPushOpenValue() => "-1";

    public void PushCallBack(string resultJson)
    {
    }

    public void InitNotifiction()
    {
    }

    public void EveryDayLocalNotification(string message, string tag, string fireTime, int repeatInterval)
    {
    }

    public void CancelEveryDayLocalNotification(string tag)
    {
    }

    public virtual void RegisterNotification(string tag, string message, string btnText, string fireTimeSinceNow, int repeatInterval)
    {
    }

    public virtual void CancelNotification(string tag)
    {
    }
}
