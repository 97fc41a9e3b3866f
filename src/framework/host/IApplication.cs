namespace Zor;

/// <summary>The Lua entry table "Application" as the host calls it; each call is table:name(args).</summary>
public interface IApplication
{
    void run();

    void onKeyBack();

    void onSizeChange();

    void update(float dt);

    void lateUpdate(float dt);

    void onEnterBackground();

    void onEnterForeground();
}
