using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wandbound.Runtime;

namespace Wandbound.Dialogue;

/// <summary>
/// Saves its object's active flag, local position and local rotation with the game, under the
/// object's path (or <see cref="RecordKey"/>). Applying restores them only when a record exists, so a
/// fresh scene keeps its authored state. A record that is not one of ours is skipped with a warning.
/// </summary>
public sealed class PersistentObjectState : Component, IPersistentData
{
    /// <summary>Key of the record; empty means the object's path ("/Courtyard/Gate").</summary>
    public string RecordKey { get; set; } = "";

    /// <summary>The key the state is recorded under.</summary>
    public string Key => string.IsNullOrEmpty(RecordKey) ? Transform.Path : RecordKey;

    public void OnRecordPersistentData(PersistentRecords records)
    {
        ArgumentNullException.ThrowIfNull(records);
        var p = Transform.LocalPosition;
        var r = Transform.LocalRotation;
        var data = new JsonObject
        {
            ["active"] = GameObject.ActiveSelf,
            ["position"] = new JsonArray(p.X, p.Y, p.Z),
            ["rotation"] = new JsonArray(r.X, r.Y, r.Z, r.W),
        };
        records.Set(Key, data.ToJsonString());
    }

    public void OnApplyPersistentData(PersistentRecords records)
    {
        ArgumentNullException.ThrowIfNull(records);
        if (!records.TryGet(Key, out var text))
        {
            return;
        }

        if (!TryParse(text, out var active, out var position, out var rotation))
        {
            Log.Warning($"Dialogue: the saved state of {Key} is not an object state and was not applied: {text}");
            return;
        }

        Transform.LocalPosition = position;
        Transform.LocalRotation = rotation;
        GameObject.SetActive(active);
    }

    private static bool TryParse(string text, out bool active, out Vector3 position, out Quaternion rotation)
    {
        active = true;
        position = default;
        rotation = Quaternion.Identity;
        if (!StrictJson.TryParse(text, out var node, out _) || node is not JsonObject o
            || o["active"] is not JsonValue a || a.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False)
            || !TryFloats(o["position"], 3, out var pos) || !TryFloats(o["rotation"], 4, out var rot))
        {
            return false;
        }

        active = a.GetValue<bool>();
        position = new Vector3(pos[0], pos[1], pos[2]);
        rotation = new Quaternion(rot[0], rot[1], rot[2], rot[3]);
        // A zero quaternion would collapse the object; anything else is normalised.
        if (rotation.LengthSquared() < 1e-6f)
        {
            return false;
        }

        rotation = Quaternion.Normalize(rotation);
        return true;
    }

    private static bool TryFloats(JsonNode? node, int count, out float[] values)
    {
        values = new float[count];
        if (node is not JsonArray array || array.Count != count)
        {
            return false;
        }

        for (var i = 0; i < count; i++)
        {
            if (array[i] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !float.IsFinite(values[i] = v.GetValue<float>()))
            {
                return false;
            }
        }

        return true;
    }
}
