using System.Globalization;
using System.Text.Json;

namespace FxBuilder;

/// <summary>
/// The win celebration's skeleton: a turning sunburst with a glow, a crown that drops in, a
/// ribbon that unrolls, stars that pop one after another, twinkles and falling confetti.
/// "intro" plays once (2.4 s) and ends where "loop" (2 s, seamless) begins. Origin: the centre
/// of the canvas; units: canvas pixels of the 640 x 1136 reference.
/// </summary>
internal static class WinSkeleton
{
    public const float IntroLength = 2.4f;
    public const float LoopLength = 2f;
    private const int Rays = 12;
    private const int Stars = 5;
    private const int Sparkles = 8;
    private const int Confetti = 28;
    private const float Top = 680f;

    private static readonly string[] Palette = ["e8323cff", "2f7ff0ff", "35c15aff", "ffd23cff", "a04fe0ff", "ff8a2aff", "33d0e0ff"];

    public static string Build(Dictionary<string, object> regions)
    {
        var random = new Random(20261225);
        var bones = new List<object> { new { name = "root" }, new { name = "burst", parent = "root", y = 150f } };
        var slots = new List<object>();
        var attachments = new Dictionary<string, object>();
        var intro = new Anim();
        var loop = new Anim();

        void Slot(string name, string bone, string region, string color = "ffffffff", float y = 0, float rotation = 0)
        {
            slots.Add(new { name, bone, color, attachment = region });
            attachments[name] = new Dictionary<string, object> { [region] = new { y, rotation } };
        }

        for (var i = 0; i < Rays; i++)
        {
            bones.Add(new { name = $"ray{i}", parent = "burst", rotation = i * 360f / Rays });
            Slot($"ray{i}", $"ray{i}", "fx_ray", "ffffff00", y: 0, rotation: -90);
            intro.Slot($"ray{i}", "color", Key(0, color: "ffffff00"), Key(0.3f, color: "ffffff8c", curve: EaseOut), Key(IntroLength, color: "ffffff66"));
            loop.Slot($"ray{i}", "color", Key(0, color: "ffffff66"));
        }
        // The rays' image points up from its bottom centre; turned -90 it lies along its bone's x axis, 150 px out.
        for (var i = 0; i < Rays; i++) attachments[$"ray{i}"] = new Dictionary<string, object> { ["fx_ray"] = new { x = 150f, rotation = -90f } };
        intro.Bone("burst", "rotate", Key(0, angle: 0), Key(IntroLength, angle: 40));
        loop.Bone("burst", "rotate", Key(0, angle: 40), Key(LoopLength, angle: 100));

        bones.Add(new { name = "glow", parent = "root", y = 150f, scaleX = 2.2f, scaleY = 2.2f });
        Slot("glow", "glow", "fx_glow", "ffe08000");
        intro.Bone("glow", "scale", Key(0, x: 0.2f, y: 0.2f, curve: EaseOut), Key(0.4f, x: 1.3f, y: 1.3f, curve: EaseInOut), Key(IntroLength, x: 1.1f, y: 1.1f));
        intro.Slot("glow", "color", Key(0, color: "ffe08000"), Key(0.3f, color: "ffe080d8"), Key(IntroLength, color: "ffe08099"));
        loop.Bone("glow", "scale", Key(0, x: 1.1f, y: 1.1f, curve: EaseInOut), Key(1, x: 1.2f, y: 1.2f, curve: EaseInOut), Key(LoopLength, x: 1.1f, y: 1.1f));
        loop.Slot("glow", "color", Key(0, color: "ffe08099"));

        bones.Add(new { name = "crown", parent = "root", y = 170f });
        Slot("crown", "crown", "fx_crown");
        intro.Bone("crown", "scale", Key(0, x: 0, y: 0, curve: EaseOut), Key(0.35f, x: 1.25f, y: 1.25f, curve: EaseInOut), Key(0.55f, x: 1, y: 1));
        intro.Bone("crown", "translate", Key(0, x: 0, y: 320, curve: EaseOut), Key(0.35f, x: 0, y: 0));
        intro.Bone("crown", "rotate", Key(0, angle: -25, curve: EaseOut), Key(0.35f, angle: 8, curve: EaseInOut), Key(0.55f, angle: 0));
        loop.Bone("crown", "translate", Key(0, x: 0, y: 0, curve: EaseInOut), Key(1, x: 0, y: 10, curve: EaseInOut), Key(LoopLength, x: 0, y: 0));

        bones.Add(new { name = "ribbon", parent = "root", y = 40f });
        Slot("ribbon", "ribbon", "fx_ribbon");
        intro.Bone("ribbon", "scale", Key(0, x: 0, y: 1, curve: "stepped"), Key(0.3f, x: 0, y: 1, curve: EaseOut), Key(0.6f, x: 1.08f, y: 1, curve: EaseInOut), Key(0.75f, x: 1, y: 1));

        for (var i = 0; i < Stars; i++)
        {
            var angle = (150f - i * 30f) * MathF.PI / 180f;
            bones.Add(new { name = $"star{i}", parent = "root", x = MathF.Cos(angle) * 230f, y = 170f + MathF.Sin(angle) * 190f });
            Slot($"star{i}", $"star{i}", "fx_star");
            var at = 0.55f + i * 0.09f;
            intro.Bone($"star{i}", "scale", Key(0, x: 0, y: 0, curve: "stepped"), Key(at, x: 0, y: 0, curve: EaseOut), Key(at + 0.18f, x: 1.4f, y: 1.4f, curve: EaseInOut), Key(at + 0.35f, x: 1, y: 1));
            var turn = i % 2 == 0 ? 72f : -72f;
            intro.Bone($"star{i}", "rotate", Key(0, angle: 0), Key(IntroLength, angle: turn));
            loop.Bone($"star{i}", "rotate", Key(0, angle: turn), Key(LoopLength, angle: turn * 2));
            var phase = i * 0.2f;
            loop.Bone($"star{i}", "scale", Key(0, x: 1, y: 1), Key(phase % LoopLength, x: 1, y: 1, curve: EaseInOut), Key(phase % LoopLength + 0.5f, x: 1.15f, y: 1.15f, curve: EaseInOut), Key(phase % LoopLength + 1f, x: 1, y: 1), Key(LoopLength, x: 1, y: 1));
        }

        for (var i = 0; i < Sparkles; i++)
        {
            bones.Add(new { name = $"sparkle{i}", parent = "root", x = (float)(random.NextDouble() * 520 - 260), y = (float)(random.NextDouble() * 420 - 60) });
            Slot($"sparkle{i}", $"sparkle{i}", "fx_sparkle");
            var at = (float)Math.Round(random.NextDouble() * 1.3, 2);
            var twinkle = new[] { Key(0, x: 0, y: 0, curve: "stepped"), Key(at, x: 0, y: 0, curve: EaseOut), Key(at + 0.25f, x: 1.2f, y: 1.2f, curve: EaseInOut), Key(at + 0.5f, x: 0, y: 0), Key(LoopLength, x: 0, y: 0) };
            intro.Bone($"sparkle{i}", "scale", [.. twinkle.Select(k => Shift(k, 0.6f)).Where(k => (float)k["time"] <= IntroLength)]);
            loop.Bone($"sparkle{i}", "scale", twinkle);
        }

        for (var i = 0; i < Confetti; i++)
        {
            bones.Add(new { name = $"confetti{i}", parent = "root" });
            Slot($"confetti{i}", $"confetti{i}", "fx_confetti", Palette[i % Palette.Length]);
            var x = (float)(random.NextDouble() * 600 - 300);
            var y0 = (float)(random.NextDouble() * 2 * Top - Top);
            var startY = Top + 40 + (float)random.NextDouble() * 500;
            var turn = (float)(random.NextDouble() * 360);
            var spin = 360f * (random.Next(2) == 0 ? 1 : -1);
            intro.Bone($"confetti{i}", "translate", Key(0, x: x + (float)(random.NextDouble() * 160 - 80), y: startY), Key(IntroLength, x: x, y: y0));
            intro.Bone($"confetti{i}", "rotate", Key(0, angle: turn - spin), Key(IntroLength, angle: turn));
            // Falling at 680 px/s, a piece leaves at the bottom and comes back in at the top within one loop.
            var leaves = (y0 + Top) / (2 * Top) * LoopLength;
            loop.Bone($"confetti{i}", "translate",
                Key(0, x: x, y: y0), Key(leaves, x: x, y: -Top, curve: "stepped"), Key(Math.Min(LoopLength, leaves + 0.001f), x: x, y: Top), Key(LoopLength, x: x, y: y0));
            loop.Bone($"confetti{i}", "rotate", Key(0, angle: turn), Key(LoopLength, angle: turn + spin));
            var flip = new[] { 0.2f, 0.3f, 0.4f, 0.6f }[i % 4];
            intro.Bone($"confetti{i}", "scale", Flips(IntroLength, flip));
            loop.Bone($"confetti{i}", "scale", Flips(LoopLength, new[] { 0.25f, 0.5f, 0.2f, 1f / 3f }[i % 4]));
        }

        intro.Event(0, "win_burst");
        intro.Event(0.35f, "win_crown");
        intro.Event(0.55f, "win_stars");
        intro.Event(IntroLength, "win_done");
        intro.Duration = IntroLength;
        loop.Duration = LoopLength;

        var doc = new Dictionary<string, object>
        {
            ["skeleton"] = new { name = "win_celebration" },
            ["atlas"] = new { image = "win_atlas", regions },
            ["bones"] = bones,
            ["slots"] = slots,
            ["attachments"] = attachments,
            ["events"] = new Dictionary<string, object> { ["win_burst"] = new { }, ["win_crown"] = new { }, ["win_stars"] = new { }, ["win_done"] = new { } },
            ["animations"] = new Dictionary<string, object> { ["intro"] = intro.ToJson(), ["loop"] = loop.ToJson() },
        };
        return JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = false, DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull }) + "\n";
    }

    private static readonly float[] EaseOut = [0.2f, 0.8f, 0.4f, 1f];
    private static readonly float[] EaseInOut = [0.45f, 0f, 0.55f, 1f];

    private static Dictionary<string, object> Key(float time, float? angle = null, float? x = null, float? y = null, string? color = null, object? curve = null)
    {
        var k = new Dictionary<string, object> { ["time"] = MathF.Round(time, 4) };
        if (angle is { } a) k["angle"] = MathF.Round(a, 2);
        if (x is { } vx) k["x"] = MathF.Round(vx, 3);
        if (y is { } vy) k["y"] = MathF.Round(vy, 3);
        if (color is not null) k["color"] = color;
        if (curve is not null) k["curve"] = curve;
        return k;
    }

    private static Dictionary<string, object> Shift(Dictionary<string, object> key, float by)
    {
        var copy = new Dictionary<string, object>(key);
        var t = (float)copy["time"];
        if (t > 0) copy["time"] = MathF.Round(t + by, 4);
        return copy;
    }

    /// <summary>A piece turning over and over: x scale swings between 1 and -1 every <paramref name="period"/>, an even number of times.</summary>
    private static Dictionary<string, object>[] Flips(float length, float period)
    {
        var count = (int)MathF.Round(length / period);
        if (count % 2 == 1) count++;
        var keys = new Dictionary<string, object>[count + 1];
        for (var k = 0; k <= count; k++) keys[k] = Key(length * k / count, x: k % 2 == 0 ? 1 : -1, y: 1, curve: k < count ? EaseInOut : null);
        return keys;
    }

    private sealed class Anim
    {
        private readonly Dictionary<string, Dictionary<string, object>> bones = [];
        private readonly Dictionary<string, Dictionary<string, object>> slots = [];
        private readonly List<object> events = [];

        public float Duration { get; set; }

        public void Bone(string bone, string timeline, params Dictionary<string, object>[] keys) => Put(bones, bone, timeline, keys);

        public void Slot(string slot, string timeline, params Dictionary<string, object>[] keys) => Put(slots, slot, timeline, keys);

        public void Event(float time, string name) => events.Add(new { time, name });

        public object ToJson() => new { bones, slots, events, duration = Duration };

        private static void Put(Dictionary<string, Dictionary<string, object>> into, string name, string timeline, Dictionary<string, object>[] keys)
        {
            // Keys at the same time would make a zero-length segment; keep the later one.
            var ordered = keys.GroupBy(k => (float)k["time"]).Select(g => g.Last()).OrderBy(k => (float)k["time"]).ToArray();
            if (!into.TryGetValue(name, out var timelines)) into[name] = timelines = [];
            timelines[timeline] = ordered;
        }
    }
}
