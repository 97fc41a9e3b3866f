namespace Zor;

/// <summary>Login with an outside account. The desktop and editor variant does nothing.</summary>
public class ThirdAccountManager
{
    public virtual void FacebookLogin()
    {
    }
}
