namespace Engine.Native;

/// <summary>Delivers texts from native code to an operation of a named scene object, between frames.</summary>
public static class NativeMessageChannel
{
    internal static void DeliverPending()
    {
    }

    internal static void Clear()
    {
    }
}
