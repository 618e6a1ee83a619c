/*
 * Turns a live object tree into indented JSON. Write starts at the root; WriteObject handles one
 * object, passes its components to WriteComponent, then calls itself for each child. The root
 * travels down unchanged, because WriteReference needs it to turn a link to another object into a
 * path inside the tree. WriteValue picks the JSON form of a field from its runtime type and throws
 * a TemplateException for a value it has no form for.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Felt.Engine;

/// <summary>
/// Writes live objects as template text, in one canonical form: keys in a fixed order, only
/// what differs from a fresh object or component, rotations as Euler degrees rounded to
/// thousandths. Reading that text and writing the clone again gives the same text.
/// </summary>
internal static class TemplateWriter
{
    public static string Write(SceneObject root)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read, because disposing the writer flushes its
        // last bytes into the stream; reading earlier would cut the JSON short. The relaxed
        // encoder keeps accented letters and characters such as & and < readable.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            WriteObject(writer, root, root);
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    static void WriteObject(Utf8JsonWriter writer, SceneObject obj, SceneObject root)
    {
        writer.WriteStartObject();
        writer.WriteString("name", obj.Name);
        if (!obj.ActiveLocally)
            writer.WriteBoolean("active", false);
        if (obj.Layer != 0)
            writer.WriteNumber("layer", obj.Layer);
        if (obj.Tag != SceneObject.Untagged)
            writer.WriteString("tag", obj.Tag);

        var t = obj.Transform;
        // Rounded before the comparison, so an angle of 0.0004 counts as zero and writes no
        // rotation. Position and scale are compared and written unrounded.
        var euler = RoundEuler(t.LocalAngles);
        if (t.LocalPosition != Vector3.Zero || euler != Vector3.Zero || t.LocalScale != Vector3.One)
        {
            writer.WriteStartObject("transform");
            if (t.LocalPosition != Vector3.Zero)
                WriteVector(writer, "position", t.LocalPosition);
            if (euler != Vector3.Zero)
                WriteVector(writer, "rotation", euler);
            if (t.LocalScale != Vector3.One)
                WriteVector(writer, "scale", t.LocalScale);
            writer.WriteEndObject();
        }

        var components = obj.Components.Where(c => c is not Transform && c.IsAlive).ToList();
        if (components.Count > 0)
        {
            writer.WriteStartArray("components");
            foreach (var component in components)
                WriteComponent(writer, component, obj, root);
            writer.WriteEndArray();
        }
        if (t.ChildCount > 0)
        {
            writer.WriteStartArray("children");
            foreach (var child in t.Children)
                WriteObject(writer, child.SceneObject, root);
            writer.WriteEndArray();
        }
        writer.WriteEndObject();
    }

    static void WriteComponent(Utf8JsonWriter writer, Component component, SceneObject obj, SceneObject root)
    {
        var type = component.GetType();
        writer.WriteStartObject();
        writer.WriteString("type", TemplateTypes.NameOf(type));
        if (!component.Enabled)
            writer.WriteBoolean("enabled", false);
        // The baseline holds what the constructor and initialisers set; it is never attached, so
        // OnCreate does not run on it. A component type therefore needs a public parameterless
        // constructor, and changing a default in code changes which fields get written.
        var fresh = Activator.CreateInstance(type)!;
        var changed = TemplateFields.Of(type).Where(f => !Same(f.GetValue(component), f.GetValue(fresh))).ToList();
        if (changed.Count > 0)
        {
            writer.WriteStartObject("fields");
            foreach (var field in changed)
            {
                writer.WritePropertyName(field.Name);
                WriteValue(writer, field.GetValue(component), field.Type, root, obj.Name + ", " + type.Name + "." + field.Name);
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Compares lists item by item, recursing for nested ones, since Equals on two arrays or List
    /// objects compares references and would report equal contents as changed. Null and an empty
    /// list differ, so an empty list over a null default is written.
    /// </summary>
    static bool Same(object? a, object? b)
    {
        if (a is IList la && b is IList lb)
            return la.Count == lb.Count && Enumerable.Range(0, la.Count).All(i => Same(la[i], lb[i]));
        return Equals(a, b);
    }

    /// <summary>
    /// The declared type serves to find a list's element type, and at is the place named in error
    /// messages.
    /// </summary>
    static void WriteValue(Utf8JsonWriter writer, object? value, Type type, SceneObject root, string at)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                return;
            case string s:
                writer.WriteStringValue(s);
                return;
            case bool b:
                writer.WriteBooleanValue(b);
                return;
            // Combined flags become text such as "A, B", and a value without a name becomes its
            // digits.
            case Enum e:
                writer.WriteStringValue(e.ToString());
                return;
            case float f:
                writer.WriteNumberValue(f);
                return;
            case double d:
                writer.WriteNumberValue(d);
                return;
            case decimal m:
                writer.WriteNumberValue(m);
                return;
            // Kept apart from the other integers because Convert.ToInt64 overflows above
            // 9223372036854775807.
            case ulong u:
                writer.WriteNumberValue(u);
                return;
            case int or long or short or byte or uint or ushort or sbyte:
                writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case Vector2 v2:
                WriteNumbers(writer, v2.X, v2.Y);
                return;
            case Vector3 v3:
                WriteNumbers(writer, v3.X, v3.Y, v3.Z);
                return;
            case Vector4 v4:
                WriteNumbers(writer, v4.X, v4.Y, v4.Z, v4.W);
                return;
            // A quaternion in a field keeps its four raw components, unlike the object's own
            // rotation.
            case Quaternion q:
                WriteNumbers(writer, q.X, q.Y, q.Z, q.W);
                return;
            case Color c:
                WriteNumbers(writer, c.R, c.G, c.B, c.A);
                return;
            case SceneObject o:
                WriteReference(writer, o.Transform, root, at);
                return;
            case Component component:
                WriteReference(writer, component.Transform, root, at);
                return;
        }
        if (TemplateFields.ElementTypeOf(type) is { } elementType && value is IList list)
        {
            writer.WriteStartArray();
            foreach (var item in list)
                WriteValue(writer, item, elementType, root, at);
            writer.WriteEndArray();
            return;
        }
        if (AssetOrigins.TryGet(value, out var bundle, out var name))
        {
            writer.WriteStartObject();
            writer.WriteString("$asset", bundle + ":" + name);
            writer.WriteEndObject();
            return;
        }
        throw new TemplateException("object " + at + ": a " + value.GetType().Name + " that was not loaded from a bundle cannot be written in a template");
    }

    static void WriteReference(Utf8JsonWriter writer, Transform target, SceneObject root, string at)
    {
        var parts = new List<string>();
        // Walks up from the target, inserting each name at the front: under a root Car, a Wheel
        // below Axle gives Axle/Wheel, without the root's own name. A target outside the tree runs
        // past its topmost parent to null, so the check must come before the name is read.
        for (var t = target; t != root.Transform; t = t.Parent)
        {
            if (t is null)
                throw new TemplateException("object " + at + ": refers to \"" + target.SceneObject.Name + "\", which is outside the template");
            parts.Insert(0, t.SceneObject.Name);
        }
        writer.WriteStartObject();
        writer.WriteString("$ref", string.Join('/', parts));
        writer.WriteEndObject();
    }

    static void WriteVector(Utf8JsonWriter writer, string name, Vector3 v)
    {
        writer.WritePropertyName(name);
        WriteNumbers(writer, v.X, v.Y, v.Z);
    }

    static void WriteNumbers(Utf8JsonWriter writer, params ReadOnlySpan<float> numbers)
    {
        writer.WriteStartArray();
        foreach (var n in numbers)
            writer.WriteNumberValue(n);
        writer.WriteEndArray();
    }

    static Vector3 RoundEuler(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    /// <summary>
    /// Gives angles that mean no rotation one spelling: 359.9996 rounds to 360 and becomes 0, and
    /// -0.0002 rounds to negative zero, which would otherwise be written as -0.
    /// </summary>
    static float Round(float degrees)
    {
        var r = MathF.Round(degrees, 3);
        return r >= 360f || r == 0f ? 0f : r;
    }
}
