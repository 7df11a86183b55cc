/*
 * Fills objects from the parsed JSON of one asset file, starting at ReadAsset, which picks a route
 * by the target's type. Templates and scenes take two passes: ReadObject builds the whole object
 * tree with bare components and queues each component's JSON, then FillComponents sets their
 * fields once every object exists to be referred to. Other assets go straight to ReadFields. Field
 * values go through ReadValue, which chooses a reader by the declared type and recurses for
 * arrays, lists and plain objects, while references to other assets are loaded through the
 * database. A field path grows on the way down so that an error can name its place.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Assets;

/// <summary>
/// Reads the JSON of one asset file into objects. Every error names the file and the field path
/// (e.g. <c>UpdatesData[1].TickInterval</c>); nothing falls back to a default silently.
/// </summary>
internal sealed class AssetReader(AssetDatabase database, string file)
{
    /// <summary>
    /// Names a class, not a field, so the loops over assets, components and plain objects skip it;
    /// ResolveType is where its value is read.
    /// </summary>
    private const string TypeKey = "$type";

    /// <summary>
    /// A component already attached to its object whose fields are still to be read. Path is kept
    /// because an error in the later pass must still name the place in the file, and Scope is the
    /// tree root from which its '#' references are followed.
    /// </summary>
    private readonly record struct PendingComponent(Component Component, JsonElement Json, string Path, SceneObject Scope);

    /// <summary>
    /// Fills the instance the caller made, in place; an exception part-way leaves it partly filled.
    /// </summary>
    public void ReadAsset(Asset target, JsonElement json)
    {
        switch (target)
        {
            case TemplateAsset template:
                ReadTemplate(template, json);
                break;
            case SceneAsset scene:
                ReadScene(scene, json);
                break;
            default:
                // The empty path makes top-level fields appear without a leading dot, and the null
                // scope makes ReadSceneReference refuse '#' paths, since such an asset has no
                // object tree.
                ReadFields(target, json, "", scope: null);
                break;
        }
    }

    private void ReadTemplate(TemplateAsset template, JsonElement json)
    {
        // Stays null until the field is met, which tells a missing Root apart from one with a
        // wrong value; ReadObject reports the latter.
        JsonElement? root = null;
        foreach (var property in json.EnumerateObject())
        {
            if (property.Name == TypeKey) continue;
            if (property.Name != "Root") throw Error(property.Name, "unknown field: a template holds only 'Root'");
            root = property.Value;
        }
        if (root is null) throw Error(null, "a template needs a 'Root' object");
        var pending = new List<PendingComponent>();
        // The root is published before component fields are read, so that a component may name its own template.
        template.Root = ReadObject(root.Value, "Root", null, null, pending);
        FillComponents(pending);
    }

    /// <summary>
    /// Same two passes as a template, but over a list. A scene without 'Roots' ends with an empty
    /// list, not an error.
    /// </summary>
    private void ReadScene(SceneAsset scene, JsonElement json)
    {
        var roots = new List<SceneObject>();
        var pending = new List<PendingComponent>();
        foreach (var property in json.EnumerateObject())
        {
            if (property.Name == TypeKey) continue;
            if (property.Name != "Roots") throw Error(property.Name, "unknown field: a scene holds only 'Roots'");
            if (property.Value.ValueKind != JsonValueKind.Array) throw Expected("Roots", "an array of objects", property.Value);
            int i = 0;
            foreach (var item in property.Value.EnumerateArray())
            {
                // The null scope makes each root the scope of its own tree, so a '#' path under
                // Roots[0] cannot reach an object under Roots[1].
                roots.Add(ReadObject(item, $"Roots[{i}]", null, null, pending));
                i++;
            }
        }
        // Assigned before the components are filled, the same order as in ReadTemplate.
        scene.Roots = roots;
        FillComponents(pending);
    }

    /// <summary>
    /// Must run after the whole tree is built: a '#' path may name an object that comes later in
    /// the file than the component using it. Components are filled in the order they were queued.
    /// </summary>
    private void FillComponents(List<PendingComponent> pending)
    {
        foreach (var item in pending) ReadFields(item.Component, item.Json, item.Path, item.Scope);
    }

    /// <summary>
    /// Builds one object and, by recursion, its children. Children are attached through the parent
    /// transform, so only the callers that read roots use the return value. Component fields are
    /// not read here, only queued in the shared pending list.
    /// </summary>
    private SceneObject ReadObject(JsonElement json, string path, Transform? parent, SceneObject? scope, List<PendingComponent> pending)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Expected(path, "an object", json);
        // Looked up ahead of the loop because the object cannot be created without its name,
        // wherever in the JSON the name stands.
        if (!json.TryGetProperty("Name", out var nameJson) || nameJson.ValueKind != JsonValueKind.String)
            throw Error(Join(path, "Name"), "every object needs a 'Name' string");
        var target = SceneObject.CreateTemplate(nameJson.GetString()!);
        // Attached before the placement fields are read, as Position, Rotation and Scale are
        // written to the local values, relative to this parent.
        if (parent is not null) target.Transform.SetParent(parent, keepWorldPlacement: false);
        // Only a root arrives with a null scope and becomes the scope itself; its descendants are
        // handed the same root, however deep they are.
        scope ??= target;
        // EnumerateObject yields repeated names one by one, so without this set the later value
        // would quietly win. The comparison is ordinal: "name" is not a repeat of "Name" but an
        // unknown field.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in json.EnumerateObject())
        {
            string at = Join(path, property.Name);
            if (!seen.Add(property.Name)) throw Error(at, "given twice");
            var value = property.Value;
            switch (property.Name)
            {
                // Already used above; the case remains so that the name does not fall through to
                // the unknown field error.
                case "Name":
                    break;
                case "Layer":
                    // The cast cannot meet null: ReadValue throws on a JSON null when the type is
                    // a plain int.
                    int layer = (int)ReadValue(value, typeof(int), at, null)!;
                    if (layer is < 0 or > 31) throw Error(at, $"layers are numbered 0 to 31, found {layer}");
                    target.Layer = layer;
                    break;
                case "Active":
                    target.SetActive((bool)ReadValue(value, typeof(bool), at, null)!);
                    break;
                case "Position":
                    target.Transform.LocalPosition = (Vector3)ReadValue(value, typeof(Vector3), at, null)!;
                    break;
                case "Rotation":
                    target.Transform.LocalRotation = (Quaternion)ReadValue(value, typeof(Quaternion), at, null)!;
                    break;
                case "Scale":
                    target.Transform.LocalScale = (Vector3)ReadValue(value, typeof(Vector3), at, null)!;
                    break;
                case "Components":
                    ReadComponents(value, at, target, scope, pending);
                    break;
                case "Children":
                    if (value.ValueKind != JsonValueKind.Array) throw Expected(at, "an array of objects", value);
                    int i = 0;
                    // Nested paths build up here, for example Root.Children[0].Children[2] for the
                    // third child of the first child.
                    foreach (var child in value.EnumerateArray())
                        ReadObject(child, $"{at}[{i++}]", target.Transform, scope, pending);
                    break;
                default:
                    throw Error(at, "unknown field: an object has Name, Layer, Active, Position, Rotation, Scale, Components and Children");
            }
        }
        return target;
    }

    /// <summary>
    /// Creates the components in file order and queues their JSON, leaving the fields at their
    /// constructor values until FillComponents runs.
    /// </summary>
    private void ReadComponents(JsonElement json, string path, SceneObject owner, SceneObject scope, List<PendingComponent> pending)
    {
        if (json.ValueKind != JsonValueKind.Array) throw Expected(path, "an array of components", json);
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            string at = $"{path}[{i++}]";
            if (item.ValueKind != JsonValueKind.Object) throw Expected(at, "a component object", item);
            // ResolveType gives null only when the key is absent, which is an error here because
            // Component alone does not say what to create; a name that fits no class has already
            // thrown inside it.
            var type = ResolveType(item, typeof(Component), at) ?? throw Error(Join(at, TypeKey), "every component needs a '$type'");
            pending.Add(new PendingComponent(owner.AddComponent(type), item, at, scope));
        }
    }

    /// <summary>Sets the fields of <paramref name="target"/> named in <paramref name="json"/>; fields not named keep their constructor values.</summary>
    private void ReadFields(object target, JsonElement json, string path, SceneObject? scope)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Expected(path.Length == 0 ? null : path, "an object", json);
        var type = target.GetType();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in json.EnumerateObject())
        {
            if (property.Name == TypeKey) continue;
            string at = Join(path, property.Name);
            if (!seen.Add(property.Name)) throw Error(at, "given twice");
            // A misspelt or non-authored field stops the load here rather than being ignored.
            var field = AuthoredFields.Find(type, property.Name)
                ?? throw Error(at, $"unknown field: {AssetTypes.FullName(type)} has no authored field '{property.Name}'");
            field.SetValue(target, ReadValue(property.Value, field.FieldType, at, scope));
        }
    }

    /// <summary>
    /// Turns one JSON value into a boxed value of the declared type. The order of the tests
    /// matters: IsPlain accepts nearly any class or struct, so types with a form of their own, such
    /// as vectors, assets and scene objects, must be caught before it.
    /// </summary>
    private object? ReadValue(JsonElement json, Type type, string path, SceneObject? scope)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (json.ValueKind == JsonValueKind.Null)
        {
            // An int refuses null while an int? takes it. Reference types take it too, so a string
            // or list may come out null; AssetRules.Required is the check for those that must be
            // set.
            if (type.IsValueType && underlying is null) throw Error(path, $"null is not allowed for a {Describe(type)}");
            return null;
        }
        // A nullable is read as its underlying type, which works because a boxed int? is simply a
        // boxed int.
        type = underlying ?? type;

        if (type == typeof(string))
            return json.ValueKind == JsonValueKind.String ? json.GetString() : throw Expected(path, "a string", json);
        if (type == typeof(bool))
            return json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(path, "true or false", json),
            };
        if (type.IsEnum) return ReadEnum(json, type, path);
        if (IsInteger(type)) return ReadInteger(json, type, path);
        if (type == typeof(float)) return ReadFloat(json, path);
        if (type == typeof(double)) return ReadDouble(json, path);
        if (type == typeof(Vector2))
        {
            var v = ReadFloats(json, path, 2, 2, "[x, y]");
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            var v = ReadFloats(json, path, 3, 3, "[x, y, z]");
            return new Vector3(v[0], v[1], v[2]);
        }
        if (type == typeof(Vector4))
        {
            var v = ReadFloats(json, path, 4, 4, "[x, y, z, w]");
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Quaternion))
        {
            var v = ReadFloats(json, path, 3, 4, "[pitch, heading, roll] in degrees or [x, y, z, w]");
            // The count picks the form: three numbers are angles in degrees to convert, four are
            // the quaternion's components taken as they stand.
            return v.Length == 3 ? Euler.ToQuaternion(v[0], v[1], v[2]) : new Quaternion(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Color))
        {
            var v = ReadFloats(json, path, 3, 4, "[r, g, b] or [r, g, b, a]");
            // Three numbers leave alpha at 1.
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        if (type == typeof(Color32)) return ReadColor32(json, path);
        if (type == typeof(Bounds)) return ReadBounds(json, path);
        if (typeof(Asset).IsAssignableFrom(type)) return ReadAssetReference(json, type, path);
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return ReadSceneReference(json, type, path, scope);
        if (type.IsArray && type.GetArrayRank() == 1) return ReadArray(json, type.GetElementType()!, path, scope);
        // Matches List<T> itself only. A field declared as an interface such as IReadOnlyList<T>
        // matches nothing, as IsPlain rejects enumerables, and ends in the error below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(json, type, path, scope);
        if (IsPlain(type)) return ReadPlain(json, type, path, scope);
        throw Error(path, $"a field of type {Describe(type)} cannot be authored");
    }

    /// <summary>
    /// Takes a declared name, matched by case, or a whole number. Flags enums skip the check for a
    /// declared value, because a combination such as 1 | 2 = 3 may have no name; as comma lists are
    /// refused, the number is how to write it.
    /// </summary>
    private object ReadEnum(JsonElement json, Type type, string path)
    {
        if (json.ValueKind == JsonValueKind.Number)
        {
            if (!json.TryGetInt64(out long number)) throw Expected(path, $"a {type.Name} name or a whole number", json);
            var value = Enum.ToObject(type, number);
            // A number that names no value would run as whatever the code does with strangers: refuse it.
            if (!type.IsDefined(typeof(FlagsAttribute), false) && !Enum.IsDefined(type, value))
                throw Error(path, $"{number} is no {type.Name} (expected one of {string.Join(", ", Enum.GetValues(type).Cast<object>().Select(v => $"{v} = {Convert.ToInt64(v)}"))})");
            return value;
        }
        if (json.ValueKind != JsonValueKind.String) throw Expected(path, $"a {type.Name} name", json);
        string name = json.GetString()!;
        // Enum.TryParse also takes digits and comma lists; only a declared name counts here.
        if (Enum.GetNames(type).Contains(name, StringComparer.Ordinal)) return Enum.Parse(type, name);
        throw Error(path, $"unknown {type.Name} \"{name}\" (expected one of {string.Join(", ", Enum.GetNames(type))})");
    }

    /// <summary>
    /// Each type here fits in the long that ReadInteger parses into. A ulong would not, and ends as
    /// a type that cannot be authored.
    /// </summary>
    private static bool IsInteger(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
        || type == typeof(sbyte) || type == typeof(ushort) || type == typeof(uint);

    private object ReadInteger(JsonElement json, Type type, string path)
    {
        if (json.ValueKind != JsonValueKind.Number) throw Expected(path, "a whole number", json);
        // Fails for a fraction such as 1.5 and for a number beyond the range of long.
        if (!json.TryGetInt64(out long value)) throw Expected(path, "a whole number", json);
        try
        {
            // The result is boxed as exactly the requested type, which the casts in ReadObject and
            // ReadColor32 depend on. The conversion is range-checked: 300 for a byte overflows and
            // is reported as not fitting.
            return Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Error(path, $"{value} does not fit in a {Describe(type)}");
        }
    }

    private float ReadFloat(JsonElement json, string path)
    {
        double value = ReadDouble(json, path);
        // Checked before the cast, which would turn a value such as 1e39 into infinity without
        // complaint.
        if (Math.Abs(value) > float.MaxValue) throw Error(path, $"{value} does not fit in a float");
        return (float)value;
    }

    /// <summary>
    /// The finite check matters because a literal such as 1e999 can parse successfully as infinity.
    /// </summary>
    private double ReadDouble(JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.Number || !json.TryGetDouble(out double value) || !double.IsFinite(value))
            throw Expected(path, "a number", json);
        return value;
    }

    /// <summary>
    /// Accepts min to max numbers, both inclusive. The array is as long as what was given, so
    /// callers that allow two forms tell them apart by its length.
    /// </summary>
    private float[] ReadFloats(JsonElement json, string path, int min, int max, string form)
    {
        if (json.ValueKind != JsonValueKind.Array) throw Expected(path, form, json);
        int count = json.GetArrayLength();
        if (count < min || count > max) throw Error(path, $"expected {form}, found {count} numbers");
        var values = new float[count];
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            values[i] = ReadFloat(item, $"{path}[{i}]");
            i++;
        }
        return values;
    }

    private Color32 ReadColor32(JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() is < 3 or > 4) throw Expected(path, "[r, g, b] or [r, g, b, a] bytes", json);
        // Alpha starts at 255 and is overwritten only by a fourth number: [10, 20, 30] gives 10,
        // 20, 30, 255. Components are whole numbers from 0 to 255, unlike the floats of Color.
        var v = new byte[] { 0, 0, 0, 255 };
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            v[i] = (byte)ReadInteger(item, typeof(byte), $"{path}[{i}]");
            i++;
        }
        return new Color32(v[0], v[1], v[2], v[3]);
    }

    private Bounds ReadBounds(JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Expected(path, "{\"Center\": [x, y, z], \"Size\": [x, y, z]}", json);
        // Nullable so that a missing part is told apart from an authored [0, 0, 0].
        Vector3? center = null, size = null;
        foreach (var property in json.EnumerateObject())
        {
            string at = Join(path, property.Name);
            switch (property.Name)
            {
                case "Center": center = (Vector3)ReadValue(property.Value, typeof(Vector3), at, null)!; break;
                case "Size": size = (Vector3)ReadValue(property.Value, typeof(Vector3), at, null)!; break;
                default: throw Error(at, "unknown field: a box has Center and Size");
            }
        }
        if (center is null || size is null) throw Error(path, "a box needs both Center and Size");
        return new Bounds(center.Value, size.Value);
    }

    private Asset ReadAssetReference(JsonElement json, Type type, string path)
    {
        if (json.ValueKind != JsonValueKind.String) throw Expected(path, $"the name of a {type.Name} asset", json);
        // The file and path go along so that the request carries the field it came from.
        return database.LoadReference(json.GetString()!, type, file, path);
    }

    /// <summary>A template's root (or its transform, or a component on it), or inside a template a "#path" to one of its own objects.</summary>
    private object ReadSceneReference(JsonElement json, Type type, string path, SceneObject? scope)
    {
        if (json.ValueKind != JsonValueKind.String) throw Expected(path, "the name of a Template asset", json);
        string name = json.GetString()!;
        SceneObject target;
        if (name.StartsWith('#'))
        {
            // Scope is null when the asset being read is neither a template nor a scene.
            if (scope is null) throw Error(path, $"\"{name}\": '#' paths name objects of the same template; here name a Template asset");
            target = FindInTree(scope, name) ?? throw Error(path, $"no object at \"{name}\" in this template");
        }
        else
        {
            target = ((TemplateAsset)database.LoadReference(name, typeof(TemplateAsset), file, path)).Root;
        }
        if (type == typeof(SceneObject)) return target;
        if (type == typeof(Transform)) return target.Transform;
        // The first component that fits wins, and a subclass of the field's type fits too.
        foreach (var component in target.Components)
            if (type.IsInstanceOfType(component)) return component;
        throw Error(path, $"\"{name}\" has no {type.Name} component on {(name.StartsWith('#') ? "that object" : "its root")}");
    }

    /// <summary>
    /// Follows the names after '#' down from the root: "#Body/Arm" looks up Body, then Arm from
    /// there. Empty parts are dropped, so "#" alone gives the root itself; a name not found gives
    /// null, which the caller reports.
    /// </summary>
    private static SceneObject? FindInTree(SceneObject root, string hashPath)
    {
        var current = root.Transform;
        foreach (var part in hashPath[1..].Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.Find(part);
            if (current is null) return null;
        }
        return current.SceneObject;
    }

    /// <summary>
    /// Elements go back through ReadValue, so arrays of arrays work and give paths such as
    /// Grid[1][0], and a null element is judged by the element type.
    /// </summary>
    private Array ReadArray(JsonElement json, Type elementType, string path, SceneObject? scope)
    {
        if (json.ValueKind != JsonValueKind.Array) throw Expected(path, "an array", json);
        var array = Array.CreateInstance(elementType, json.GetArrayLength());
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            array.SetValue(ReadValue(item, elementType, $"{path}[{i}]", scope), i);
            i++;
        }
        return array;
    }

    private IList ReadList(JsonElement json, Type listType, string path, SceneObject? scope)
    {
        if (json.ValueKind != JsonValueKind.Array) throw Expected(path, "an array", json);
        var elementType = listType.GetGenericArguments()[0];
        // The element type is known only at run time, so the list is filled through the
        // non-generic IList, which unboxes each value.
        var list = (IList)Activator.CreateInstance(listType)!;
        int i = 0;
        foreach (var item in json.EnumerateArray()) list.Add(ReadValue(item, elementType, $"{path}[{i++}]", scope));
        return list;
    }

    /// <summary>Plain classes and structs held inside an asset: a JSON object of their fields, with an optional '$type' for a subclass.</summary>
    private object ReadPlain(JsonElement json, Type type, string path, SceneObject? scope)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Expected(path, $"an object of {type.Name} fields", json);
        var concrete = ResolveType(json, type, path) ?? type;
        // Reached by an abstract declared type without a '$type'; AssetTypes.Resolve has already
        // refused an abstract class named by one.
        if (concrete.IsAbstract) throw Error(Join(path, TypeKey), $"{type.Name} is abstract; give a '$type' naming a concrete class");
        object target;
        try
        {
            // nonPublic lets a class keep its parameterless constructor private and still be
            // authored.
            target = Activator.CreateInstance(concrete, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw Error(path, $"{Describe(concrete)} has no constructor without arguments, so it cannot be authored");
        }
        // For a struct, target is a box: the fields are set inside that box and the same box is
        // returned. Unboxing it to a typed local first would lose the values.
        ReadFields(target, json, path, scope);
        return target;
    }

    /// <summary>
    /// Gives null when there is no '$type', leaving the caller to fall back to the declared type or
    /// to fail. A name that does not resolve becomes an AssetException carrying the resolver's
    /// message and the path of the key.
    /// </summary>
    private Type? ResolveType(JsonElement json, Type expected, string path)
    {
        if (!json.TryGetProperty(TypeKey, out var name)) return null;
        if (name.ValueKind != JsonValueKind.String) throw Expected(Join(path, TypeKey), "a class name", name);
        try
        {
            return AssetTypes.Resolve(name.GetString()!, expected);
        }
        catch (KeyNotFoundException unknown)
        {
            throw Error(Join(path, TypeKey), unknown.Message);
        }
    }

    /// <summary>
    /// Decides which types are read as an object of fields. Collections, delegates, Type and bare
    /// object are shut out, as are primitives that no earlier test in ReadValue took.
    /// </summary>
    private static bool IsPlain(Type type) =>
        (type.IsClass || (type.IsValueType && !type.IsPrimitive))
        && type != typeof(object) && !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type)
        && !typeof(Type).IsAssignableFrom(type) && !type.IsPointer && !type.IsByRefLike;

    private static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";

    /// <summary>
    /// Cuts the arity mark from a generic name and adds its arguments, so List`1 of int reads as
    /// List&lt;Int32&gt;.
    /// </summary>
    private static string Describe(Type type) => type.IsGenericType
        ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(Describe))}>"
        : type.Name;

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write throw inside ?? and
    /// switch expressions and the compiler sees that the path ends.
    /// </summary>
    private AssetException Expected(string? path, string what, JsonElement found) =>
        Error(path, $"expected {what}, found {DescribeJson(found)}");

    /// <summary>
    /// An empty path means the file as a whole, and as null it keeps the message from naming a
    /// field ''.
    /// </summary>
    private AssetException Error(string? path, string problem) => new(file, string.IsNullOrEmpty(path) ? null : path, problem);

    /// <summary>
    /// Numbers are quoted as raw text, so the author sees them exactly as typed.
    /// </summary>
    private static string DescribeJson(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Shorten(json.GetString()!)}\"",
        JsonValueKind.Number => $"the number {json.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => json.GetRawText(),
        JsonValueKind.Array => $"an array of {json.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => json.ValueKind.ToString(),
    };

    /// <summary>
    /// Keeps the result within 40 characters: a text of 41 becomes its first 37 plus three dots.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";
}
