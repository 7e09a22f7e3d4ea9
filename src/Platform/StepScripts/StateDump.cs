/*
 * Fills in the body of a dump line inside a JSON object that the caller has already opened and
 * will close, so everything here writes named properties. `Write` sets the order: scene, load
 * error, focus, objects, camera, then the saves, which arrive already read. The scene state is
 * taken live from the host at the moment of the call. `FocusShown` also serves the key events of
 * `ScriptPlayer`, so both report the focus by one rule.
 */
using System.Numerics;
using System.Text.Json;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Platform.StepScripts;

/// <summary>
/// The fields of a dump line: the scene, the last load error, the focus, every object, the
/// camera and the saves as read back from disk.
/// </summary>
public static class StateDump
{
    /// <param name="saves">The save files as on disk: file → key → value.</param>
    public static void Write(Utf8JsonWriter w, GameHost host, IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> saves)
    {
        // A scene must be loaded by now; with none, the next line throws.
        var scene = host.Scene!;
        w.WriteString("scene", scene.Name);
        // Absent values are written as null, here and for the focus, so both keys appear in every
        // dump.
        if (host.LoadError is { } loadError) w.WriteString("loadError", loadError);
        else w.WriteNull("loadError");
        if (FocusShown(host) is { } focus) w.WriteString("focus", focus.Path);
        else w.WriteNull("focus");
        WriteObjects(w, scene);
        WriteCamera(w, scene);
        w.WriteStartObject("saves");
        foreach (var (file, keys) in saves)
        {
            w.WriteStartObject(file);
            foreach (var (key, value) in keys)
            {
                w.WritePropertyName(key);
                // The declared type is only object, so the runtime type picks the generated
                // serialiser. A save value of a type not listed on `SaveValueJson` throws here; a
                // new kind of value must be added there first.
                JsonSerializer.Serialize(w, value, value.GetType(), SaveValueJson.Default);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>The keyboard focus while its ring is shown, else null.</summary>
    public static GameObject? FocusShown(GameHost host) => host.Focus is { Visible: true, Current: { } current } ? current : null;

    private static void WriteObjects(Utf8JsonWriter w, Scene scene)
    {
        w.WriteStartObject("objects");
        foreach (var obj in scene.Order)
        {
            w.WriteStartObject(obj.Path);
            w.WriteBoolean("active", obj.ActiveSelf);
            w.WriteBoolean("activeInHierarchy", obj.ActiveInHierarchy);
            WriteVector(w, "position", obj.Position);
            WriteVector(w, "localPosition", obj.LocalPosition);
            // Text and colour appear only for objects with a label, and "tappable" only for those
            // with a button, so a missing key means a missing component.
            if (obj.Label is { } label)
            {
                w.WriteString("text", label.Text);
                WriteColour(w, "color", label.Color);
            }
            if (obj.Button is { } button) w.WriteBoolean("tappable", button.Tappable);
            w.WriteBoolean("tapTarget", obj.TapTarget);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private static void WriteCamera(Utf8JsonWriter w, Scene scene)
    {
        w.WriteStartObject("camera");
        // Without a main camera the dump holds an empty "camera" object.
        if (scene.MainCameraObject is { } cam)
        {
            WriteVector(w, "position", cam.Position);
            // Viewport and size go out unrounded, unlike the position.
            var r = cam.Camera!.Rect;
            w.WriteStartArray("viewport");
            w.WriteNumberValue(r.X); w.WriteNumberValue(r.Y); w.WriteNumberValue(r.Width); w.WriteNumberValue(r.Height);
            w.WriteEndArray();
            w.WriteNumber("size", cam.Camera.OrthographicSize);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes [x, y, z] to five decimals: 1.234567 becomes 1.23457. A NaN or infinite component
    /// makes the JSON writer throw.
    /// </summary>
    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Round(v.X)); w.WriteNumberValue(Round(v.Y)); w.WriteNumberValue(Round(v.Z));
        w.WriteEndArray();
    }

    private static void WriteColour(Utf8JsonWriter w, string name, Rgba c)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Round(c.R)); w.WriteNumberValue(Round(c.G)); w.WriteNumberValue(Round(c.B)); w.WriteNumberValue(Round(c.A));
        w.WriteEndArray();
    }

    // float → double widening shows noise (0.2f is 0.200000003); print what the scene meant.
    private static double Round(float v) => Math.Round(v, 5);
}
