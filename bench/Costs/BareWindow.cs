using System.Globalization;
using Raylib_cs;

namespace Klondike.Bench.Costs;

/// <summary>
/// The yardstick of the whole-process rows: a bare Raylib-cs program with none of our code, opening
/// a window the game's size and drawing a fresh deal's 52 cards (one texture each, as the game draws
/// a card as one sprite) on a green table at the game's 60 frames a second, for N frames.
/// Usage: bare [--frames N]
/// </summary>
public static class BareWindow
{
    private const int Width = 640, Height = 1136;

    public static int Run(string[] args)
    {
        var frames = 1;
        var i = Array.IndexOf(args, "--frames");
        if (i >= 0 && i + 1 < args.Length) frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "bare");
        if (!Raylib.IsWindowReady()) return 3;
        Raylib.SetTargetFPS(60);

        var faces = new Texture2D[52];
        for (var c = 0; c < faces.Length; c++) faces[c] = CardTexture(c);
        var back = CardTexture(-1);
        var table = new Color(18, 102, 51, 255);
        for (var f = 0; f < frames; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(table);
            DrawDeal(faces, back);
            Raylib.EndDrawing();
        }
        foreach (var t in faces) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(back);
        Raylib.CloseWindow();
        return 0;
    }

    // Seven columns of one to seven cards, the last of each face up, then the stock.
    private static void DrawDeal(Texture2D[] faces, Texture2D back)
    {
        const float w = 80, h = 113, gap = 8, fan = 16;
        var card = 0;
        for (var column = 0; column < 7; column++)
        {
            for (var row = 0; row <= column; row++)
            {
                var texture = row == column ? faces[card] : back;
                Draw(texture, 16 + column * (w + gap), 186 + row * fan, w, h);
                card++;
            }
        }
        for (; card < 52; card++) Draw(back, 16, 60, w, h);
    }

    private static void Draw(Texture2D texture, float x, float y, float w, float h) =>
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(x, y, w, h), default, 0, Color.White);

    private static Texture2D CardTexture(int card)
    {
        const int w = 160, h = 226;
        var image = Raylib.GenImageColor(w, h, card < 0 ? new Color(40, 70, 180, 255) : new Color(250, 248, 240, 255));
        Raylib.ImageDrawRectangleLines(ref image, new Rectangle(0, 0, w, h), 3, new Color(20, 40, 28, 255));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture;
    }
}
