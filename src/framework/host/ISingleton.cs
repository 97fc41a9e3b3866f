namespace Zor;

/// <summary>A one-per-process object; the singleton facility calls <see cref="OnSingletonInit"/> once when it makes or adopts the instance.</summary>
public interface ISingleton
{
    void OnSingletonInit();
}
