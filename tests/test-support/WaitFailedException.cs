namespace Klondike.TestSupport;

/// <summary>A named wait of <see cref="FrameDriver"/> that gave up.</summary>
public sealed class WaitFailedException(string message) : Exception(message);
