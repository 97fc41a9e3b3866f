using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.Desktop;

/// <summary>A hash of everything a render list puts on the screen: the clear colour, and per command its texture (and that texture's version), clip, vertices and indices.</summary>
internal static class FrameSignature
{
    public static int Of(RenderList list, int width, int height)
    {
        var hash = new HashCode();
        hash.Add(width);
        hash.Add(height);
        hash.Add(list.ClearColor);
        foreach (var command in list.Commands)
        {
            hash.Add(command.Texture is null ? 0 : RuntimeHelpers.GetHashCode(command.Texture));
            hash.Add(command.Texture?.Version ?? 0);
            hash.Add(command.Texture?.IsDestroyed ?? false);
            hash.Add(command.Clip);
            hash.AddBytes(MemoryMarshal.AsBytes(command.Vertices.AsSpan()));
            hash.AddBytes(MemoryMarshal.AsBytes(command.Indices.AsSpan()));
        }
        return hash.ToHashCode();
    }
}
