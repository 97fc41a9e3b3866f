/*
 * Parses skeleton JSON into a SkeletonData, resolving names to objects and indices on the way and
 * raising FormatException for the references and values it checks. Read takes the sections in
 * dependency order: atlas, bones, slots, attachments, events, animations. Later sections look up
 * names that earlier ones stored in the shared SkeletonData, so the order can't be changed freely.
 * ReadAnimation builds the timelines, using Fill for those whose keys carry curves. Obj, Arr and
 * Str treat a member of the wrong kind as absent, while Num rejects it.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Skeletal;

/// <summary>
/// Reads skeleton data from our JSON format:
/// <code>
/// { "skeleton": { "name": "win" },
///   "atlas": { "image": "win_atlas", "regions": { "star": { "x": 0, "y": 0, "width": 64, "height": 64 } } },
///   "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "length": 40, "x": 0, "y": 10, "rotation": 90, "scaleX": 1, "scaleY": 1 } ],
///   "slots": [ { "name": "star", "bone": "arm", "color": "ffffffff", "attachment": "star" } ],
///   "attachments": { "star": { "star": { "region": "star", "x": 0, "y": 0, "rotation": 0, "scaleX": 1, "scaleY": 1, "width": 64, "height": 64 } } },
///   "events": { "burst": { "int": 0, "float": 0, "string": "" } },
///   "animations": { "play": {
///       "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0, "curve": [0.25, 0, 0.75, 1] }, { "time": 1, "angle": 90 } ],
///                           "translate": [ { "time": 0, "x": 0, "y": 0, "curve": "stepped" } ], "scale": [ { "time": 0, "x": 1, "y": 1 } ] } },
///       "slots": { "star": { "color": [ { "time": 0, "color": "ffffff00" } ], "attachment": [ { "time": 0.5, "name": null } ] } },
///       "events": [ { "time": 0.5, "name": "burst", "string": "optional payload" } ] } } }
/// </code>
/// Bones list parents before children. Region rectangles are texture pixels from the bottom-left.
/// Rotations are degrees (counter-clockwise); keyed rotation and translation add to the setup
/// pose, keyed scale multiplies it. A curve belongs to the key it starts from: "linear"
/// (default), "stepped", or the Bezier control points [cx1, cy1, cx2, cy2] of the segment.
/// </summary>
public static class SkeletonJson
{
    /// <param name="loadImage">Finds the atlas image by name; null when it cannot.</param>
    public static SkeletonData Read(string json, Func<string, Texture2D?> loadImage)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(loadImage);
        JsonDocument doc;
        // A syntax error surfaces as the same exception type as the content checks below, with the
        // parser's exception kept inside it.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex) { throw new FormatException($"Skeleton JSON is not valid JSON: {ex.Message}", ex); }
        // Elements are views into the document and stop working once it is disposed, so whatever
        // goes into data must be copied out as strings, numbers or built objects before this block
        // ends.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("Skeleton JSON must be an object with \"bones\", \"slots\" and \"animations\".");
            // Obj gives null without a "skeleton" object and Str passes that null on, so the name
            // ends up empty instead of failing.
            var data = new SkeletonData { Name = Str(Obj(root, "skeleton"), "name") ?? string.Empty };
            var regions = ReadAtlas(root, data, loadImage);
            ReadBones(root, data);
            ReadSlots(root, data);
            ReadAttachments(root, data, regions);
            if (Obj(root, "events") is { } events)
            {
                foreach (var e in events.EnumerateObject())
                {
                    // A repeated event name replaces the earlier one. The integer is read as a
                    // float and the cast drops its fraction, so 2.9 becomes 2.
                    data.Events[e.Name] = new EventData(e.Name)
                    {
                        Int = (int)Num(e.Value, "int", 0),
                        Float = Num(e.Value, "float", 0),
                        String = Str(e.Value, "string") ?? string.Empty,
                    };
                }
            }
            // Comes after the events so that animation keys can take over the payload defaults
            // declared there.
            if (Obj(root, "animations") is { } animations)
            {
                foreach (var a in animations.EnumerateObject()) data.Animations[a.Name] = ReadAnimation(a.Name, a.Value, data);
            }
            return data;
        }
    }

    /// <summary>
    /// Returns the regions by name for ReadAttachments and stores the texture in data. Without an
    /// "atlas" object the result is empty and AtlasTexture stays null, so a later attachment fails
    /// on its region lookup.
    /// </summary>
    private static Dictionary<string, Sprite> ReadAtlas(JsonElement root, SkeletonData data, Func<string, Texture2D?> loadImage)
    {
        var regions = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        if (Obj(root, "atlas") is not { } atlas) return regions;
        var imageName = Str(atlas, "image") ?? throw new FormatException("The skeleton's \"atlas\" needs an \"image\" name.");
        var texture = loadImage(imageName) ?? throw new FormatException($"The skeleton's atlas image '{imageName}' could not be loaded.");
        data.AtlasTexture = texture;
        if (Obj(atlas, "regions") is not { } list) return regions;
        foreach (var r in list.EnumerateObject())
        {
            var rect = new Rect(Num(r.Value, "x", 0), Num(r.Value, "y", 0), Num(r.Value, "width", 0), Num(r.Value, "height", 0));
            // A rectangle that Sprite.Create rejects as out of range is reported with its region
            // and image names. A region name given twice keeps the last rectangle.
            try { regions[r.Name] = Sprite.Create(texture, rect, new System.Numerics.Vector2(0.5f, 0.5f)); }
            catch (ArgumentOutOfRangeException ex) { throw new FormatException($"Atlas region '{r.Name}' {rect} does not fit the {texture.Width} x {texture.Height} image '{imageName}'.", ex); }
        }
        return regions;
    }

    private static void ReadBones(JsonElement root, SkeletonData data)
    {
        // The one section that must be present; an empty array is accepted.
        if (Arr(root, "bones") is not { } bones) throw new FormatException("Skeleton JSON needs a \"bones\" array.");
        foreach (var b in bones.EnumerateArray())
        {
            var name = Str(b, "name") ?? throw new FormatException($"Bone {data.Bones.Count} has no \"name\".");
            // FindBone returns the first match, so a second bone of the same name could not be
            // reached by name.
            if (data.FindBone(name) is not null) throw new FormatException($"Bone '{name}' is listed twice.");
            BoneData? parent = null;
            // Only bones already added are searched, so a forward reference, a bone naming itself
            // or a cycle ends in the exception. This guarantees the parent-first order that the
            // Skeleton constructor and its single update pass rely on.
            if (Str(b, "parent") is { } parentName)
                parent = data.FindBone(parentName) ?? throw new FormatException($"Bone '{name}' names parent '{parentName}', which is not listed before it.");
            // The index is the count before adding, so it equals the bone's position in the list.
            // Skeleton uses it to place the bone in its array, and bone timelines store it as
            // their target.
            data.Bones.Add(new BoneData(data.Bones.Count, name, parent)
            {
                Length = Num(b, "length", 0),
                X = Num(b, "x", 0),
                Y = Num(b, "y", 0),
                Rotation = Num(b, "rotation", 0),
                ScaleX = Num(b, "scaleX", 1),
                ScaleY = Num(b, "scaleY", 1),
            });
        }
    }

    /// <summary>
    /// Needs the bones to be read already, as each slot is bound to its BoneData here. A missing
    /// "slots" array leaves the skeleton without slots.
    /// </summary>
    private static void ReadSlots(JsonElement root, SkeletonData data)
    {
        if (Arr(root, "slots") is not { } slots) return;
        foreach (var s in slots.EnumerateArray())
        {
            var name = Str(s, "name") ?? throw new FormatException($"Slot {data.Slots.Count} has no \"name\".");
            var boneName = Str(s, "bone") ?? throw new FormatException($"Slot '{name}' has no \"bone\".");
            var bone = data.FindBone(boneName) ?? throw new FormatException($"Slot '{name}' hangs on bone '{boneName}', which does not exist.");
            // The attachment name is stored unchecked because attachments are read afterwards;
            // GetAttachment returns null for a name it does not find, and the slot then shows
            // nothing. The index is the slot's list position and forms half of the attachment key.
            data.Slots.Add(new SlotData(data.Slots.Count, name, bone)
            {
                Color = Str(s, "color") is { } c ? ParseColor(c, $"slot '{name}'") : Color.White,
                AttachmentName = Str(s, "attachment"),
            });
        }
    }

    private static void ReadAttachments(JsonElement root, SkeletonData data, Dictionary<string, Sprite> regions)
    {
        if (Obj(root, "attachments") is not { } all) return;
        foreach (var slotEntry in all.EnumerateObject())
        {
            var slot = data.FindSlot(slotEntry.Name) ?? throw new FormatException($"Attachments are given for slot '{slotEntry.Name}', which does not exist.");
            foreach (var a in slotEntry.Value.EnumerateObject())
            {
                // Without a "region" the attachment's own name is used, so an attachment "star"
                // draws region "star".
                var regionName = Str(a.Value, "region") ?? a.Name;
                if (!regions.TryGetValue(regionName, out var region))
                    throw new FormatException($"Attachment '{a.Name}' of slot '{slot.Name}' uses region '{regionName}', which the atlas does not have.");
                // The key includes the slot index, so two slots can use one attachment name for
                // different regions. Width and height default to the region's pixel size: a 64 x
                // 32 region covers 64 x 32 skeleton units before scaling.
                data.Attachments[(slot.Index, a.Name)] = new RegionAttachment(a.Name, region)
                {
                    X = Num(a.Value, "x", 0),
                    Y = Num(a.Value, "y", 0),
                    Rotation = Num(a.Value, "rotation", 0),
                    ScaleX = Num(a.Value, "scaleX", 1),
                    ScaleY = Num(a.Value, "scaleY", 1),
                    Width = Num(a.Value, "width", region.Rect.Width),
                    Height = Num(a.Value, "height", region.Rect.Height),
                    Color = Str(a.Value, "color") is { } c ? ParseColor(c, $"attachment '{a.Name}'") : Color.White,
                };
            }
        }
    }

    /// <summary>
    /// Collects one timeline per keyed property and the events, while duration grows to the latest
    /// end seen. Bone and slot names are resolved to indices here, so a misspelt target fails at
    /// load time.
    /// </summary>
    private static Animation ReadAnimation(string name, JsonElement a, SkeletonData data)
    {
        var timelines = new List<ITimeline>();
        var duration = 0f;
        if (Obj(a, "bones") is { } bones)
        {
            foreach (var boneEntry in bones.EnumerateObject())
            {
                var bone = data.FindBone(boneEntry.Name) ?? throw new FormatException($"Animation '{name}' keys bone '{boneEntry.Name}', which does not exist.");
                foreach (var tl in boneEntry.Value.EnumerateObject())
                {
                    var keys = Keys(tl.Value, name, bone.Name + "." + tl.Name);
                    // Missing values fall back to neutral ones: 0 for angle and offset, which add
                    // to the setup pose, and 1 for scale, which multiplies it. An unknown timeline
                    // name stops the read instead of being ignored.
                    CurveTimeline timeline = tl.Name switch
                    {
                        "rotate" => Fill(new RotateTimeline(keys.Length, bone.Index), keys, (t, i, k) => t.SetFrame(i, Time(k), Num(k, "angle", 0))),
                        "translate" => Fill(new TranslateTimeline(keys.Length, bone.Index), keys, (t, i, k) => t.SetFrame(i, Time(k), Num(k, "x", 0), Num(k, "y", 0))),
                        "scale" => Fill(new ScaleTimeline(keys.Length, bone.Index), keys, (t, i, k) => t.SetFrame(i, Time(k), Num(k, "x", 1), Num(k, "y", 1))),
                        _ => throw new FormatException($"Animation '{name}' has a bone timeline '{tl.Name}'; bones take \"rotate\", \"translate\" and \"scale\"."),
                    };
                    timelines.Add(timeline);
                    duration = Math.Max(duration, timeline.Duration);
                }
            }
        }
        if (Obj(a, "slots") is { } slots)
        {
            foreach (var slotEntry in slots.EnumerateObject())
            {
                var slot = data.FindSlot(slotEntry.Name) ?? throw new FormatException($"Animation '{name}' keys slot '{slotEntry.Name}', which does not exist.");
                foreach (var tl in slotEntry.Value.EnumerateObject())
                {
                    var keys = Keys(tl.Value, name, slot.Name + "." + tl.Name);
                    if (tl.Name == "color")
                    {
                        // A key without a colour string counts as opaque white.
                        var t = Fill(new ColorTimeline(keys.Length, slot.Index), keys, (t, i, k) => t.SetFrame(i, Time(k), ParseColor(Str(k, "color") ?? "ffffffff", $"animation '{name}'")));
                        timelines.Add(t);
                        duration = Math.Max(duration, t.Duration);
                    }
                    else if (tl.Name == "attachment")
                    {
                        // Filled directly instead of through Fill, so a "curve" on these keys is
                        // not read.
                        var t = new AttachmentTimeline(keys.Length, slot.Index);
                        for (var i = 0; i < keys.Length; i++)
                        {
                            var att = Str(keys[i], "name");
                            // A null, missing or non-string name passes as null, which hides the
                            // slot. Other names must already be registered for this very slot; the
                            // same name under another slot does not count.
                            if (att is not null && data.GetAttachment(slot.Index, att) is null)
                                throw new FormatException($"Animation '{name}' shows attachment '{att}' in slot '{slot.Name}', which has no such attachment.");
                            t.SetFrame(i, Time(keys[i]), att);
                        }
                        timelines.Add(t);
                        duration = Math.Max(duration, t.Duration);
                    }
                    else
                    {
                        throw new FormatException($"Animation '{name}' has a slot timeline '{tl.Name}'; slots take \"color\" and \"attachment\".");
                    }
                }
            }
        }
        var events = new List<SkeletonEvent>();
        if (Arr(a, "events") is { } list)
        {
            foreach (var e in list.EnumerateArray())
            {
                var eventName = Str(e, "name") ?? throw new FormatException($"An event of animation '{name}' has no \"name\".");
                var ed = data.Events.GetValueOrDefault(eventName);
                // An event that was not declared is registered on first use with zero and empty
                // defaults, and later animations naming it share that EventData.
                if (ed is null)
                {
                    ed = new EventData(eventName);
                    data.Events[eventName] = ed;
                }
                var time = Time(e);
                // Members on the key override the event's defaults: if the event declares "int" 3,
                // a key without "int" carries 3.
                events.Add(new SkeletonEvent(time, ed)
                {
                    Int = (int)Num(e, "int", ed.Int),
                    Float = Num(e, "float", ed.Float),
                    String = Str(e, "string") ?? ed.String,
                });
                duration = Math.Max(duration, time);
            }
        }
        // The optional "duration" can lengthen the animation but not cut it: with a last key at
        // 1.5, a value of 1.2 leaves 1.5 and a value of 2 gives 2.
        duration = Math.Max(duration, Num(a, "duration", 0));
        return new Animation(name, timelines, events, duration);
    }

    /// <summary>
    /// Stores every key through the caller's set callback, then applies the key's curve. Returning
    /// T keeps the concrete timeline type for the caller. The timeline must have been created with
    /// keys.Length frames, since i runs over the whole array.
    /// </summary>
    private static T Fill<T>(T timeline, JsonElement[] keys, Action<T, int, JsonElement> set) where T : CurveTimeline
    {
        for (var i = 0; i < keys.Length; i++)
        {
            // Argument errors raised while setting a frame become FormatException; those already
            // thrown as FormatException by Time, Num or ParseColor pass through unchanged.
            try { set(timeline, i, keys[i]); }
            catch (ArgumentException ex) { throw new FormatException(ex.Message, ex); }
            // Keys without a curve keep the timeline's initial setting.
            if (!keys[i].TryGetProperty("curve", out var curve)) continue;
            if (curve.ValueKind == JsonValueKind.String)
            {
                var text = curve.GetString();
                timeline.SetCurve(i, text switch
                {
                    "stepped" => CurveType.Stepped,
                    "linear" => CurveType.Linear,
                    _ => throw new FormatException($"Curve \"{text}\" is not known; use \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]."),
                });
            }
            else if (curve.ValueKind == JsonValueKind.Array && curve.GetArrayLength() == 4)
            {
                var c = curve.EnumerateArray().Select(static v => v.GetSingle()).ToArray();
                // Time runs along x, and control points within 0..1 keep it from turning back, so
                // each moment has one value. The y values are free: [0.3, -0.5, 0.7, 1.5] is
                // accepted and overshoots at both ends.
                if (c[0] < 0 || c[0] > 1 || c[2] < 0 || c[2] > 1)
                    throw new FormatException($"Bezier curve [{string.Join(", ", c)}] needs its x values (cx1, cx2) within 0..1.");
                timeline.SetCurve(i, CurveType.Bezier, c[0], c[1], c[2], c[3]);
            }
            else
            {
                throw new FormatException("A curve is \"linear\", \"stepped\" or an array [cx1, cy1, cx2, cy2].");
            }
        }
        return timeline;
    }

    /// <summary>
    /// Guarantees at least one key, so the timelines are not created with zero frames. The last
    /// argument, such as "arm.rotate", only serves the error message.
    /// </summary>
    private static JsonElement[] Keys(JsonElement value, string animation, string what)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() == 0)
            throw new FormatException($"Animation '{animation}' timeline {what} needs a non-empty array of keys.");
        return value.EnumerateArray().ToArray();
    }

    /// <summary>
    /// A missing time means 0, which lets a first key omit it; -0.5 is refused.
    /// </summary>
    private static float Time(JsonElement key)
    {
        var t = Num(key, "time", 0);
        // The negated comparison is also true for NaN, which t < 0 would let through.
        if (!(t >= 0) || !float.IsFinite(t)) throw new FormatException($"Key time {t} must be zero or more seconds.");
        return t;
    }

    /// <summary>
    /// The kind of e is tested first because TryGetProperty throws on anything but an object. A
    /// member of another kind reads as absent: "atlas": [] is the same as no atlas.
    /// </summary>
    private static JsonElement? Obj(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object ? v : null;

    /// <summary>
    /// Same rule for arrays: the caller decides whether null is an error, as ReadBones does, or an
    /// empty section, as ReadSlots does.
    /// </summary>
    private static JsonElement? Arr(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array ? v : null;

    /// <summary>
    /// Takes a nullable element so the result of Obj can be passed straight in. A number or a JSON
    /// null gives null, just like a missing member.
    /// </summary>
    private static string? Str(JsonElement? e, string name) =>
        e is { ValueKind: JsonValueKind.Object } o && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The fallback covers only a missing member or a non-object element. A member that is present
    /// must be a number, so "x": null or "x": "5" throws.
    /// </summary>
    private static float Num(JsonElement e, string name, float fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"\"{name}\" must be a number, but is {v.GetRawText()}.");
        var f = v.GetSingle();
        // A number beyond the float range, such as 1e39, can come back as infinity, which would
        // spread through the poses computed from it.
        if (!float.IsFinite(f)) throw new FormatException($"\"{name}\" must be finite.");
        return f;
    }

    /// <summary>"rrggbbaa" (or "rrggbb") hexadecimal.</summary>
    public static Color ParseColor(string hex, string where)
    {
        // The length is checked because TryParse also accepts shorter text; eight digits are the
        // most a uint can hold.
        if ((hex.Length != 8 && hex.Length != 6) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"Colour \"{hex}\" of {where} must be hexadecimal rrggbbaa.");
        // Makes room for the missing alpha byte and sets it to opaque: "ff8000" parses as
        // 0x00ff8000 and becomes 0xff8000ff.
        if (hex.Length == 6) v = (v << 8) | 0xff;
        // Red sits in the top byte and alpha in the lowest, so 0xff8000ff gives 1, about 0.502, 0
        // and 1.
        return new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
    }
}
