/*
 * Turns an asset into JSON text and can save that text to disk. Each call to ToJson makes a
 * Writer, which builds a tree of JSON nodes that JsonLayout then lays out. Templates and scenes go
 * through WriteTree and WriteObject, other assets straight to WriteFields; both ways end in
 * WriteValue, which calls WriteFields again for nested plain objects. WriteTree keeps the root
 * being written in a field, and references to scene objects are resolved against it. The path
 * handed down alongside only serves to locate a value in an error.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Assets;

/// <summary>
/// Writes an asset back to its JSON form, every authored field included, so that what the reader reads
/// back is the same asset. Used by the authoring commands; the running game never writes assets.
/// </summary>
public static class AssetWriter
{
    /// <summary>The JSON text of <paramref name="asset"/>. <paramref name="database"/> names referenced templates.</summary>
    public static string ToJson(Asset asset, AssetDatabase? database = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        // Only used in error messages; an unnamed asset is reported under its type name.
        var file = string.IsNullOrEmpty(asset.AssetName) ? asset.GetType().Name : asset.AssetName;
        return JsonLayout.Format(new Writer(database, file + ".json").WriteAsset(asset));
    }

    /// <summary>Writes <paramref name="asset"/> to <paramref name="path"/>, replacing the file only once the whole text is ready.</summary>
    public static void Save(Asset asset, string path, AssetDatabase? database = null)
    {
        // Built before the disk is touched: an asset that cannot be written throws here, with no
        // folder or file created.
        string text = ToJson(asset, database);
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is not null) Directory.CreateDirectory(directory);
        // A temporary file in the same folder, renamed into place: a failed write leaves the old file whole.
        string temporary = Path.Combine(directory ?? ".", $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        try
        {
            File.WriteAllText(temporary, text);
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            // Deleting a file that does not exist is no error, so this also serves when the write
            // failed before creating it. The bare rethrow keeps the first stack trace.
            File.Delete(temporary);
            throw;
        }
    }

    private sealed class Writer(AssetDatabase? database, string file)
    {
        /// <summary>
        /// Root of the object tree being written, null while a plain asset is written; in that case
        /// an object can only be referred to by template name.
        /// </summary>
        private SceneObject? scope;

        public JsonObject WriteAsset(Asset asset)
        {
            var json = new JsonObject { ["$type"] = AssetTypes.NameToWrite(asset.GetType(), typeof(Asset)) };
            switch (asset)
            {
                case TemplateAsset template:
                    json["Root"] = WriteTree(template.Root, "Root");
                    break;
                case SceneAsset scene:
                    var roots = new JsonArray();
                    // Each root is a scope of its own, so a reference from one root into another
                    // gets no local path and depends on the database.
                    for (int i = 0; i < scene.Roots.Count; i++) roots.Add(WriteTree(scene.Roots[i], $"Roots[{i}]"));
                    json["Roots"] = roots;
                    break;
                default:
                    WriteFields(asset, json, "");
                    break;
            }
            return json;
        }

        private JsonObject WriteTree(SceneObject root, string path)
        {
            var previous = scope;
            scope = root;
            try
            {
                return WriteObject(root, path);
            }
            finally
            {
                // Put back even when writing throws, so that the field never outlasts the tree it
                // belongs to.
                scope = previous;
            }
        }

        private JsonObject WriteObject(SceneObject target, string path)
        {
            var t = target.Transform;
            var json = new JsonObject { ["Name"] = target.Name };
            // From here on a value is left out when it equals the default tested: layer 0, active,
            // zero position, identity rotation, unit scale. The name is written regardless.
            if (target.Layer != 0) json["Layer"] = target.Layer;
            if (!target.ActiveSelf) json["Active"] = false;
            if (t.LocalPosition != Vector3.Zero) json["Position"] = Floats(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
            // Goes through WriteValue to be written as three Euler angles instead of four
            // quaternion components.
            if (t.LocalRotation != Quaternion.Identity) json["Rotation"] = WriteValue(t.LocalRotation, typeof(Quaternion), path);
            if (t.LocalScale != Vector3.One) json["Scale"] = Floats(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
            if (target.Components.Count > 0)
            {
                var components = new JsonArray();
                for (int i = 0; i < target.Components.Count; i++)
                {
                    var component = target.Components[i];
                    var entry = new JsonObject { ["$type"] = AssetTypes.NameToWrite(component.GetType(), typeof(Component)) };
                    WriteFields(component, entry, $"{path}.Components[{i}]");
                    components.Add(entry);
                }
                json["Components"] = components;
            }
            if (t.ChildCount > 0)
            {
                var children = new JsonArray();
                // Children stay in the scope of the tree's root, so their references are paths
                // from that root, not from their parent.
                for (int i = 0; i < t.ChildCount; i++) children.Add(WriteObject(t.GetChild(i).SceneObject, $"{path}.Children[{i}]"));
                json["Children"] = children;
            }
            return json;
        }

        private void WriteFields(object source, JsonObject json, string path)
        {
            // Unlike an object's placement, fields are written even at their default value, and a
            // null one as an explicit null.
            foreach (var field in AuthoredFields.Of(source.GetType()))
                json[field.Name] = WriteValue(field.GetValue(source), field.FieldType, Join(path, field.Name));
        }

        /// <summary>
        /// The first matching case wins, so an asset or component is written as a reference before
        /// the default case could write out its fields. The declared type matters only for the
        /// element type of lists and for whether "$type" is needed.
        /// </summary>
        private JsonNode? WriteValue(object? value, Type type, string path)
        {
            switch (value)
            {
                case null: return null;
                case string s: return s;
                case bool b: return b;
                // A value without a name of its own is written as a number: flags 1 and 2 combined
                // give 3 when no member is defined as 3.
                case Enum e: return Enum.IsDefined(e.GetType(), e) ? e.ToString() : JsonValue.Create(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                case float f: return Number(f, path);
                case double d: return double.IsFinite(d) ? JsonValue.Create(d) : throw Error(path, $"{d} cannot be written as JSON");
                case int or long or short or byte or sbyte or ushort or uint: return JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                case Vector2 v: return Floats(v.X, v.Y);
                case Vector3 v: return Floats(v.X, v.Y, v.Z);
                case Vector4 v: return Floats(v.X, v.Y, v.Z, v.W);
                case Quaternion q:
                    var angles = Euler.FromQuaternion(q);
                    // Whole-number-ish angles read better; four decimals keep the rotation well below any visible error.
                    return Floats(Round(angles.X), Round(angles.Y), Round(angles.Z));
                // Alpha is left out only when it is exactly 1, giving three numbers instead of
                // four.
                case Color c: return c.A == 1f ? Floats(c.R, c.G, c.B) : Floats(c.R, c.G, c.B, c.A);
                case Color32 c: return new JsonArray(c.R, c.G, c.B, c.A);
                case Bounds box:
                    return new JsonObject
                    {
                        ["Center"] = Floats(box.Center.X, box.Center.Y, box.Center.Z),
                        ["Size"] = Floats(box.Size.X, box.Size.Y, box.Size.Z),
                    };
                case Asset asset:
                    return string.IsNullOrEmpty(asset.AssetName)
                        ? throw Error(path, $"holds a {asset.GetType().Name} that is not a named asset, so it cannot be written as a reference")
                        : asset.AssetName;
                case SceneObject or Transform or Component:
                    return SceneReference(value, path);
                case IList list:
                    // The elements' declared type decides whether they need a "$type". A list that
                    // is neither an array nor generic counts as holding plain objects, so a class
                    // instance in it gets one.
                    var elementType = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
                    var array = new JsonArray();
                    for (int i = 0; i < list.Count; i++) array.Add(WriteValue(list[i], elementType, $"{path}[{i}]"));
                    return array;
                default:
                    var json = new JsonObject();
                    var concrete = value.GetType();
                    // A boxed nullable has the underlying type, so it is unwrapped before
                    // comparing. A field declared as a base class but holding a derived instance
                    // gets the "$type".
                    if (concrete != (Nullable.GetUnderlyingType(type) ?? type)) json["$type"] = AssetTypes.NameToWrite(concrete, type);
                    WriteFields(value, json, path);
                    return json;
            }
        }

        /// <summary>
        /// A transform or component is reduced to the object that owns it. A path inside the
        /// current tree is preferred; the database's template name comes second, and without either
        /// the write fails.
        /// </summary>
        private string SceneReference(object value, string path)
        {
            var target = value switch
            {
                SceneObject o => o,
                Transform t => t.SceneObject,
                _ => ((Component)value).SceneObject,
            };
            if (scope is not null && PathInScope(target) is { } local) return local;
            return database?.TemplateNameOf(target)
                ?? throw Error(path, $"refers to the object \"{target.Name}\", which is neither in this template nor the root of a loaded template");
        }

        /// <summary>
        /// Climbs from the target to the scope, collecting names, then reverses them. The root's
        /// own name is left out: Wheel under Body under the root gives "#Body/Wheel", the root
        /// itself "#". Null when the climb passes the top without meeting the scope.
        /// </summary>
        private string? PathInScope(SceneObject target)
        {
            var names = new List<string>();
            for (var t = target.Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject == scope)
                {
                    names.Reverse();
                    return "#" + string.Join('/', names);
                }
                names.Add(t.SceneObject.Name);
            }
            return null;
        }

        private JsonValue Number(float value, string path)
        {
            // NaN and the infinities have no JSON number form.
            if (!float.IsFinite(value)) throw Error(path, $"{value} cannot be written as JSON");
            // Through the float's shortest text, so that 0.2f is written as 0.2 and reads back as the same float.
            return JsonValue.Create(double.Parse(value.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
        }

        private JsonArray Floats(params float[] values)
        {
            var array = new JsonArray();
            foreach (var v in values) array.Add(Number(v, ""));
            return array;
        }

        /// <summary>
        /// Hides the noise of the conversion to angles: 89.99999 becomes 90.
        /// </summary>
        private static float Round(float degrees) => (float)Math.Round(degrees, 4);

        /// <summary>
        /// The path is empty at the top of a plain asset, where a field stands as "Speed" rather
        /// than ".Speed".
        /// </summary>
        private static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";

        private AssetException Error(string path, string problem) => new(file, path.Length == 0 ? null : path, problem);
    }
}
