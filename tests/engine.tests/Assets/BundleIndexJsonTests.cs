using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>The bundle index goes through its compile-time metadata and reads and writes as the reflection path does.</summary>
public class BundleIndexJsonTests
{
    [Fact]
    public void The_index_uses_its_generated_metadata_and_writes_as_reflection_does()
    {
        // Nulls left out, floats, relaxed escaping of non-ASCII names, an unknown key skipped.
        const string json = """
            {
              "format": 1,
              "name": "luagame_ab",
              "dependencies": [
                "ui_ab"
              ],
              "assets": [
                {
                  "name": "纸牌.lua",
                  "type": "Text",
                  "path": "a/0"
                },
                {
                  "name": "card_1",
                  "type": "Sprite",
                  "path": "a/1",
                  "rect": [
                    0,
                    2.5,
                    64,
                    96
                  ],
                  "pivot": [
                    0.5,
                    0.5
                  ],
                  "ppu": 100,
                  "border": [
                    1,
                    2,
                    3,
                    4
                  ]
                }
              ]
            }
            """;
        var (origin, ours, reflection) = JsonRoundTrip.Run(BundleIndex.JsonOptions, typeof(BundleIndex), json.Replace("\"format\": 1,", "\"format\": 1, \"extra\": 7,"));
        Assert.Same(BundleIndexJsonContext.Default, origin);
        Assert.Equal(json, ours);
        Assert.Equal(reflection, ours);
        var sprite = BundleIndex.Parse(json).Assets[1];
        Assert.Equal([0f, 2.5f, 64f, 96f], sprite.Rect!);
        Assert.Equal(100f, sprite.PixelsPerUnit);
    }
}
