/*
 * Turns a parsed JSON node into an AnimatorController, walking down from the controller to its
 * states, tracks and keys. Each object on the way passes through Object, which rejects unknown
 * keys; Text or ValueReader then converts the single values. A path such as .states[0].tracks[1]
 * grows along the way, so a ContentValueException can point at the faulty spot. The first fault
 * ends the read, and no partly filled controller is returned.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tidrel.Engine.Serialization;

/// <summary>
/// Animator controllers written in content:
/// <code>
/// { "name": "Box", "defaultState": "Idle",
///   "states": [ { "name": "OpenBox", "speed": 1, "loop": false, "length": 0.5,
///                 "tracks": [ { "path": "FlapLeft", "property": "LocalEulerAngles", "smooth": true,
///                               "keys": [ [0, 0, 0, 0], [0.5, 0, 0, -120] ] } ] } ] }
/// </code>
/// A key is [time, x, y, z]; the path is the animated object below the animator ("" for its own object).
/// </summary>
internal static class AnimatorControllerReader
{
    private static readonly string[] ControllerKeys = { "name", "defaultState", "states" };
    private static readonly string[] StateKeys = { "name", "speed", "loop", "length", "tracks" };
    private static readonly string[] TrackKeys = { "path", "property", "smooth", "keys" };

    public static AnimatorController Read(JsonNode node)
    {
        var o = Object(node, string.Empty, ControllerKeys);
        var controller = new AnimatorController(o["name"] is { } n ? Text(n, ".name") : "Controller");
        if (o["defaultState"] is { } d) controller.defaultState = Text(d, ".defaultState");
        if (o["states"] is not JsonArray states) throw new ContentValueException(".states", "a controller needs \"states\": [ ... ]");
        for (int i = 0; i < states.Count; i++)
        {
            string at = $".states[{i}]";
            var s = Object(states[i], at, StateKeys);
            var clip = new AnimationClip(s["name"] is { } sn ? Text(sn, at + ".name") : throw new ContentValueException(at, "a state needs a \"name\""));
            // The list is there to collect references to scene objects; a bool holds none, so it
            // is dropped. The same goes for the numbers and the enum read below.
            if (s["loop"] is { } loop) clip.loop = (bool)ValueReader.Read(loop, typeof(bool), at + ".loop", new List<PendingReference>())!;
            if (s["length"] is { } len) clip.length = (float)ValueReader.Read(len, typeof(float), at + ".length", new List<PendingReference>())!;
            // The speed is handed to AddState rather than stored on the clip, and is 1 when left
            // out.
            float speed = s["speed"] is { } sp ? (float)ValueReader.Read(sp, typeof(float), at + ".speed", new List<PendingReference>())! : 1f;
            if (s["tracks"] is JsonArray tracks)
            {
                for (int t = 0; t < tracks.Count; t++)
                {
                    string tat = $"{at}.tracks[{t}]";
                    var tr = Object(tracks[t], tat, TrackKeys);
                    var path = tr["path"] is { } p ? Text(p, tat + ".path") : string.Empty;
                    var property = tr["property"] is { } pr
                        ? (AnimatedProperty)ValueReader.Read(pr, typeof(AnimatedProperty), tat + ".property", new List<PendingReference>())!
                        : throw new ContentValueException(tat, "a track needs a \"property\"");
                    bool smooth = tr["smooth"] is { } sm && (bool)ValueReader.Read(sm, typeof(bool), tat + ".smooth", new List<PendingReference>())!;
                    // An empty list is refused as well, so each Curve3 built here has at least one
                    // key.
                    if (tr["keys"] is not JsonArray keys || keys.Count == 0) throw new ContentValueException(tat + ".keys", "a track needs \"keys\": [ [time, x, y, z], ... ]");
                    var frames = new Keyframe3[keys.Count];
                    for (int k = 0; k < keys.Count; k++)
                    {
                        // The four numbers are read as one Vector4 and then split: [0.5, 0, 0,
                        // -120] gives time 0.5 and value (0, 0, -120).
                        var v = (Vector4)ValueReader.Read(keys[k], typeof(Vector4), $"{tat}.keys[{k}]", new List<PendingReference>())!;
                        frames[k] = new Keyframe3(v.X, new Vector3(v.Y, v.Z, v.W));
                    }
                    clip.AddTrack(new AnimationTrack(path, property, new Curve3(frames, smooth)));
                }
            }
            // An ArgumentException from AddState carries no place in the content, so it is
            // rethrown with the path of the state, such as .states[2].
            try
            {
                controller.AddState(clip.name, clip, speed);
            }
            catch (ArgumentException e)
            {
                throw new ContentValueException(at, e.Message);
            }
        }
        return controller;
    }

    /// <summary>
    /// Checks key names as well as the shape, so a misspelled key fails instead of being ignored:
    /// "lop" in the first state is reported at .states[0].lop. For the controller itself the path
    /// is empty, which gives .lop. A null node is refused like any other non-object.
    /// </summary>
    private static JsonObject Object(JsonNode? node, string at, string[] keys)
    {
        if (node is not JsonObject o) throw new ContentValueException(at, "expected an object { ... }");
        foreach (var (key, _) in o)
            if (!keys.Contains(key)) throw new ContentValueException($"{at}.{key}", $"unknown key (expected {string.Join(", ", keys)})");
        return o;
    }

    /// <summary>
    /// Converts nothing: a number such as 5 is refused, not turned into "5".
    /// </summary>
    private static string Text(JsonNode node, string at)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        throw new ContentValueException(at, "expected a text in double quotes");
    }
}
