using Engine.Graphics;
using Engine.Skeletal;

namespace Engine.Tests.Skeletal;

/// <summary>A small skeleton: a root, an arm with a hand, one slot with two attachments, and timed animations.</summary>
internal static class SkeletonFixture
{
    public const string Json = """
        {
          "skeleton": { "name": "fixture" },
          "atlas": { "image": "sheet", "regions": { "dot": { "x": 0, "y": 0, "width": 8, "height": 8 }, "ring": { "x": 8, "y": 0, "width": 8, "height": 8 } } },
          "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "length": 10, "x": 10, "y": 0, "rotation": 90 },
            { "name": "hand", "parent": "arm", "x": 10, "y": 0, "scaleX": 2 }
          ],
          "slots": [ { "name": "tip", "bone": "hand", "attachment": "dot" } ],
          "attachments": { "tip": { "dot": { "width": 4, "height": 2 }, "ring": {} } },
          "events": { "hit": { "string": "bang" } },
          "animations": {
            "linear":  { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } } },
            "stepped": { "bones": { "arm": { "translate": [ { "time": 0, "x": 0, "y": 0, "curve": "stepped" }, { "time": 1, "x": 10, "y": 20 } ] } } },
            "bezier":  { "bones": { "hand": { "scale": [ { "time": 0, "x": 1, "y": 1, "curve": [0.5, 0, 0.5, 1] }, { "time": 2, "x": 3, "y": 1 } ] } } },
            "look":    { "slots": { "tip": { "color": [ { "time": 0, "color": "ffffffff" }, { "time": 1, "color": "00000000" } ],
                                                 "attachment": [ { "time": 0.5, "name": "ring" }, { "time": 0.75, "name": null } ] } } },
            "events":  { "events": [ { "time": 0, "name": "start" }, { "time": 0.25, "name": "hit" }, { "time": 0.5, "name": "hit", "string": "second" }, { "time": 1, "name": "end" } ] },
            "short":   { "events": [ { "time": 0.5, "name": "short_end" } ], "duration": 0.5 }
          }
        }
        """;

    public static Texture2D Sheet()
    {
        var t = new Texture2D(16, 8) { Name = "sheet" };
        t.Apply();
        return t;
    }

    public static SkeletonData Read(Texture2D? sheet = null)
    {
        sheet ??= Sheet();
        return SkeletonJson.Read(Json, name => name == "sheet" ? sheet : null);
    }
}
