namespace Zor;

/// <summary>The iOS variant: the defaults of the base class.</summary>
public class PayManager_iOS : PayManager
{
}
