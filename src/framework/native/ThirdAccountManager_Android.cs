using Engine.Native;

namespace Zor;

/// <summary>Forwards login to the Android-side class "FacebookManager".</summary>
public class ThirdAccountManager_Android : ThirdAccountManager
{
    public const string AndroidClass = "FacebookManager";

    /// <summary>Where the Android side sends the login reply.</summary>
    public const string ReplyObject = "SDKMessenger";
    public const string ReplyOperation = "onFacebookLoginComplete";

    private readonly AndroidJavaClass facebook = new(AndroidClass);

    public override void FacebookLogin() => facebook.CallStatic("loginFacebook", ReplyObject, ReplyOperation);
}
