/*
 * Converts JSON values into typed objects by recursion: Read picks a branch from the requested
 * type and the shape of the JSON, and lists, arrays and [Serializable] values call Read again for
 * their parts. References are resolved against the object table given to the constructor,
 * templates through the template library, and assets through the loader of their kind. A refusal
 * is thrown where it is found and gains its path on the way out, in ReadItem and ReadSerializable.
 * Expected words most refusals, so it has to keep step with what Read accepts. The one thing
 * reading changes in the reader itself is damagedFound.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Plink.Platform;

/// <summary>
/// Turns a field's JSON value into a value of the field's type: numbers (range-checked), true/false,
/// texts, enums by name, vectors and colours, rotations, lists and arrays, [Serializable] values by
/// field name, references to objects and components of the same file, templates and assets.
/// Each refusal is a <see cref="SceneValueException"/> saying what was expected and what was found.
/// </summary>
public sealed class ValueReader
{
    /// <summary>
    /// Keyed by object id. ReadReference looks targets up here, so an object must be in the table
    /// before a reference to it is read.
    /// </summary>
    private readonly IReadOnlyDictionary<string, GameObject> _objects;
    /// <summary>
    /// Null means that templates are refused in this context, with a message of its own.
    /// </summary>
    private readonly TemplateLibrary? _templates;
    private readonly string _contentRoot;
    private readonly DamagedAssets? _damaged;
    /// <summary>
    /// Used only as the prefix of the logged warning about a damaged asset.
    /// </summary>
    private readonly string _file;

    internal ValueReader(IReadOnlyDictionary<string, GameObject> objects, TemplateLibrary? templates, string contentRoot, DamagedAssets? damaged = null, string file = "")
    {
        _objects = objects;
        _templates = templates;
        _contentRoot = contentRoot;
        _damaged = damaged;
        _file = file;
    }

    /// <summary>Damaged asset files met while reading, for the check to report; the loader uses stand-ins without a word here.</summary>
    internal readonly List<string> damagedFound = new();

    /// <summary>Reads <paramref name="value"/> as a <typeparamref name="T"/> (for converters reading inner values).</summary>
    public T Read<T>(JsonElement value) => (T)Read(value, typeof(T))!;

    /// <summary>
    /// The order of the tests is part of the behaviour: converters come before the null test, and
    /// the object forms before the plain types. A new type needs a branch here and matching words
    /// in Expected.
    /// </summary>
    public object? Read(JsonElement value, Type type)
    {
        // Nullable types are unwrapped first, so null is settled here and a converter registered
        // for T also serves T? without seeing that null. An int? given 5 is read as an int.
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
            return value.ValueKind == JsonValueKind.Null ? null : Read(value, underlying);

        // A converter for the exact type overrides the built-in handling below. It also receives
        // JSON null and objects with "ref" or "template", and decides about them itself.
        if (ValueConverters.TryGet(type, out var convert, out string expected))
        {
            try
            {
                return convert(value, this);
            }
            catch (SceneValueException)
            {
                // A refusal from the converter or from an inner Read is already worded for
                // designers, so it passes unchanged instead of reaching the general wrapping
                // below.
                throw;
            }
            catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException or InvalidCastException or OverflowException)
            {
                // Ordinary conversion failures become a refusal that carries the converter's
                // registered description. Exception types not listed in the filter go through to
                // the caller.
                throw new SceneValueException($"expected {expected}: {e.Message}");
            }
        }

        if (value.ValueKind == JsonValueKind.Null)
        {
            // Null is a valid value for reference types, such as texts, lists and object
            // references; a plain value type like int refuses it.
            if (!type.IsValueType) return null;
            throw Wrong(type, value);
        }

        if (value.ValueKind == JsonValueKind.Object)
        {
            // Both names are reserved in every object that gets this far, whatever the field's
            // type, and "ref" wins if both are present. ReadReference then rejects the extra
            // "template".
            if (value.TryGetProperty("ref", out _)) return ReadReference(value, type);
            if (value.TryGetProperty("template", out _)) return ReadTemplate(value, type);
            // A value class whose only field shares an asset kind's name ({"clip": {"clip": "x"}}) is that class, not the asset.
            if (AssetKindOf(value) is { } kind && !(IsSerializableValue(type) && kind.assetType != null && !type.IsAssignableFrom(kind.assetType)))
                return ReadAsset(kind, value, type);
            // Catches a misspelt asset kind, an object with a single text property, and suggests a
            // near name. [Serializable] types are left out because such an object may be their own
            // field, which ReadSerializable checks.
            if (!IsSerializableValue(type) && LooksLikeAsset(value, out string? name))
            {
                string known = string.Join(", ", AssetKinds.All.Select(k => k.name));
                throw new SceneValueException($"\"{name}\" is not a known asset kind (known: {(known.Length > 0 ? known : "none")})" + Names.Suggest(name!, AssetKinds.All.Select(k => k.name)));
            }
        }

        if (type == typeof(bool))
            return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw Wrong(type, value);
        if (type == typeof(string))
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Wrong(type, value);
        // Length counts UTF-16 units, so a character that needs two of them, such as most emoji,
        // is refused.
        if (type == typeof(char))
            return value.ValueKind == JsonValueKind.String && value.GetString() is { Length: 1 } s ? s[0] : throw Wrong(type, value);
        if (type == typeof(float)) return ReadFloat(value);
        // The finite test is needed because a number too large for a double, such as 1e999, can
        // parse as infinity instead of failing.
        if (type == typeof(double))
            return value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && double.IsFinite(d) ? d : throw Wrong(type, value);
        if (type == typeof(decimal))
            return value.ValueKind == JsonValueKind.Number && value.TryGetDecimal(out decimal m) ? m : throw Wrong(type, value);
        // The range table doubles as the list of supported integer types. Enums are not in it,
        // since the lookup is by exact type.
        if (IntegerRanges.ContainsKey(type)) return ReadInteger(value, type);
        if (type.IsEnum) return ReadEnum(value, type);
        if (type == typeof(Vector2))
        {
            // Borrows the Vector3 reader with both counts set to 2, so a third number is refused,
            // not dropped.
            Vector3 v = ReadVector(value, 2, 2, 0f, "[x, y]");
            return new Vector2(v.x, v.y);
        }
        if (type == typeof(Vector3)) return ReadVector3(value, 0f);
        if (type == typeof(Color)) return ReadColor(value);
        if (type == typeof(Quaternion)) return ReadRotation(value);

        // Only one-dimensional arrays are read. An array of arrays works, because its element type
        // is again such an array.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            Type et = type.GetElementType()!;
            if (value.ValueKind != JsonValueKind.Array) throw Wrong(type, value);
            // The JSON length fixes the array's size up front, so items are stored by index.
            var arr = Array.CreateInstance(et, value.GetArrayLength());
            int i = 0;
            foreach (JsonElement item in value.EnumerateArray())
            {
                arr.SetValue(ReadItem(item, et, i), i);
                i++;
            }
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type et = type.GetGenericArguments()[0];
            if (value.ValueKind != JsonValueKind.Array) throw Wrong(type, value);
            // The length selects the capacity constructor, so the list starts empty and grows by
            // Add. The untyped IList view lets items be added without knowing their type at
            // compile time.
            var list = (IList)Activator.CreateInstance(type, value.GetArrayLength())!;
            int i = 0;
            foreach (JsonElement item in value.EnumerateArray()) list.Add(ReadItem(item, et, i++));
            return list;
        }

        // Engine objects can only come from the reference, template and asset forms above.
        // Refusing here gives the designer the form to write, not the general message at the end.
        if (typeof(EngineObject).IsAssignableFrom(type)) throw Wrong(type, value);
        if (IsSerializableValue(type)) return ReadSerializable(value, type);

        // Reached by types with no rule at all, for example DateTime when no converter is
        // registered for it.
        throw new SceneValueException($"a field of type {TypeName(type)} cannot be set from a scene file");
    }

    /// <summary>
    /// Reads one element and adds its zero-based index to a refusal: a bad third item is marked
    /// "[2]", and the enclosing levels then add their own parts of the path.
    /// </summary>
    private object? ReadItem(JsonElement item, Type et, int index)
    {
        try
        {
            return Read(item, et);
        }
        catch (SceneValueException e)
        {
            throw e.Under($"[{index}]");
        }
    }

    // ---------------- references, templates, assets ----------------

    private object ReadReference(JsonElement value, Type type)
    {
        // Collected in one pass, so the two properties may come in either order; if one is written
        // twice, the later value counts.
        string? id = null, componentName = null;
        foreach (JsonProperty p in value.EnumerateObject())
        {
            switch (p.Name)
            {
                case "ref" when p.Value.ValueKind == JsonValueKind.String:
                    id = p.Value.GetString();
                    break;
                case "component" when p.Value.ValueKind == JsonValueKind.String:
                    componentName = p.Value.GetString();
                    break;
                // The guarded cases above took the text values, so this one sees the right name
                // with a value of another kind.
                case "ref" or "component":
                    throw new SceneValueException($"\"{p.Name}\" of a reference must be a text, got {JsonFile.Show(p.Value)}");
                default:
                    throw new SceneValueException($"a reference takes \"ref\" and \"component\" only, not \"{p.Name}\"");
            }
        }
        // Interfaces are let through because a component may implement one; whether one does is
        // tested once the target is known.
        if (!typeof(EngineObject).IsAssignableFrom(type) && !type.IsInterface)
            throw new SceneValueException($"expected {Expected(type)}, got a reference");
        if (string.IsNullOrEmpty(id) || !_objects.TryGetValue(id, out GameObject? target))
            throw new SceneValueException($"reference to nothing: no object in this file has the id \"{id}\"" + Names.Suggest(id ?? "", _objects.Keys));
        string who = $"object \"{id}\"";

        if (componentName != null)
        {
            // The name gives a type, and FirstComponent then accepts that type or one derived from
            // it.
            Type? ct = ComponentTypes.Find(componentName, out string? error);
            if (ct == null) throw new SceneValueException($"the reference names {error}");
            Component? found = FirstComponent(target, ct);
            if (found == null)
                throw new SceneValueException($"reference to nothing: {who} has no {componentName} component (it has {ComponentList(target)})");
            // The named component must also fit the field. Only the first match of the named type
            // is tested, so a later one on the same object is not tried.
            if (!type.IsInstanceOfType(found))
                throw new SceneValueException($"expected {Expected(type)}, got a reference to a {componentName}");
            return found;
        }
        // With no component named, the field's type decides. A field typed as GameObject, or as
        // something GameObject derives from, gets the object itself.
        if (type.IsAssignableFrom(typeof(GameObject))) return target;
        if (type == typeof(Transform)) return target.transform;
        Component? c = FirstComponent(target, type);
        return c ?? throw new SceneValueException($"reference to nothing: {who} has no {TypeName(type)} component (it has {ComponentList(target)})");
    }

    /// <summary>
    /// Takes the first match in the order of the components list. Derived classes and implementers
    /// of an interface count as matches; null means there is none, and the callers turn that into a
    /// refusal.
    /// </summary>
    private static Component? FirstComponent(GameObject go, Type type)
    {
        foreach (Component c in go.components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>
    /// Lists the actual classes of the components, so the designer sees what could have been
    /// referenced instead.
    /// </summary>
    private static string ComponentList(GameObject go) =>
        string.Join(", ", go.components.Select(c => c.GetType().Name));

    private object ReadTemplate(JsonElement value, Type type)
    {
        // Counting the properties refuses extras, and also "template" written twice.
        if (value.EnumerateObject().Count() != 1 || value.GetProperty("template").ValueKind != JsonValueKind.String)
            throw new SceneValueException("a template is written {\"template\": \"name\"}");
        string name = value.GetProperty("template").GetString()!;
        // Unlike a reference, a template is not accepted for a field typed as an interface, unless
        // GameObject itself implements it.
        if (!type.IsAssignableFrom(typeof(GameObject)) && !typeof(Component).IsAssignableFrom(type))
            throw new SceneValueException($"expected {Expected(type)}, got a template");
        if (_templates == null) throw new SceneValueException("templates cannot be used here");
        TemplateResult t = _templates.Load(name);
        // Relies on the library giving at least one problem whenever the root is null; only the
        // first is shown.
        if (t.root == null) throw new SceneValueException($"template \"{name}\" cannot be used: {t.problems[0]}");
        // The root is handed out as Load returned it; nothing here makes an instance of the
        // template.
        if (type.IsAssignableFrom(typeof(GameObject))) return t.root;
        if (type == typeof(Transform)) return t.root.transform;
        return FirstComponent(t.root, type)
            ?? throw new SceneValueException($"template \"{name}\" has no {TypeName(type)} component on its root (it has {ComponentList(t.root)})");
    }

    /// <summary>
    /// Gives a kind only when the object has exactly one property, and that property names a known
    /// kind. The property's value is not looked at, so {"clip": 5} still reaches ReadAsset, which
    /// explains the right form.
    /// </summary>
    private static AssetKind? AssetKindOf(JsonElement value)
    {
        using JsonElement.ObjectEnumerator e = value.EnumerateObject();
        if (!e.MoveNext()) return null;
        JsonProperty first = e.Current;
        if (e.MoveNext()) return null;
        return AssetKinds.Find(first.Name);
    }

    /// <summary>
    /// Here the value must be a text, so {"x": 3} is not mistaken for an unknown asset. The name is
    /// meaningful only when the result is true: with two properties it may be set although the
    /// answer is false.
    /// </summary>
    private static bool LooksLikeAsset(JsonElement value, out string? name)
    {
        name = null;
        using JsonElement.ObjectEnumerator e = value.EnumerateObject();
        if (!e.MoveNext() || e.Current.Value.ValueKind != JsonValueKind.String) return false;
        name = e.Current.Name;
        return !e.MoveNext();
    }

    private object? ReadAsset(AssetKind kind, JsonElement value, Type type)
    {
        JsonElement pathValue = value.GetProperty(kind.name);
        if (pathValue.ValueKind != JsonValueKind.String)
            throw new SceneValueException($"a {kind.name} is written {{\"{kind.name}\": \"path\"}}, got {JsonFile.Show(pathValue)}");
        // Refuses a wrong kind before the file is located or loaded. A kind without a declared
        // asset type skips this and is tested on the loaded object below.
        if (kind.assetType != null && !type.IsAssignableFrom(kind.assetType))
            throw new SceneValueException($"expected {Expected(type)}, got a {kind.name}");
        string path = pathValue.GetString()!;
        var found = AssetKinds.Locate(kind, path, _contentRoot, out string? error);
        if (found == null) throw new SceneValueException(error!);
        object? asset;
        var request = new AssetRequest(kind.name, path, found.Value.relative, found.Value.full, type);
        // Any failure while loading counts as damage to the file, except a refusal, which passes
        // as it is, and running out of memory.
        try
        {
            asset = kind.load(request);
        }
        catch (Exception e) when (e is not SceneValueException and not OutOfMemoryException)
        {
            // A loader's message may contain the full path followed by a colon. It is cut out
            // because the messages below name the asset already: "/c/a.ogg: bad header" becomes
            // "bad header".
            string reason = e.Message.Replace(found.Value.full + ": ", "", StringComparison.Ordinal);
            if (kind.standIn is not { } standIn) throw new SceneValueException($"the {kind.name} \"{path}\" is damaged: {reason}");
            if (_damaged is { standIn: true })
            {
                // The damage costs this asset, not the scene.
                if (_damaged.FirstTime(found.Value.full))
                    Debug.LogWarning($"{_file}: the {kind.name} {found.Value.relative} is damaged ({reason}); {standIn.description} stands in for it");
            }
            else
            {
                // The check reports it, and goes on with the stand-in the game would use, so the rules
                // that read this value (a sound registry's names) do not report the loss again.
                damagedFound.Add($"the {kind.name} \"{path}\" is damaged: {reason}");
            }
            // This result skips the type test below, so make has to return something that fits the
            // type carried in the request.
            return standIn.make(request);
        }
        // Covers kinds without a declared type and loaders that return something else. A null
        // asset passes and becomes the field's value.
        if (asset != null && !type.IsInstanceOfType(asset))
            throw new SceneValueException($"expected {Expected(type)}, but the {kind.name} \"{path}\" is a {TypeName(asset.GetType())}");
        return asset;
    }

    // ---------------- [Serializable] values ----------------

    internal static bool IsSerializableValue(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), false)
        && type.Assembly != typeof(object).Assembly
        && !typeof(Delegate).IsAssignableFrom(type)
        && !typeof(EngineObject).IsAssignableFrom(type)
        && !type.IsAbstract
        && (type.IsValueType || type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) != null);

    private object ReadSerializable(JsonElement value, Type type)
    {
        if (value.ValueKind != JsonValueKind.Object) throw Wrong(type, value);
        // Fields the file leaves out keep what the constructor gave them. For a struct, target is
        // a box, and each Set must write into that same box; casting to the struct type here would
        // change a copy.
        object target = Activator.CreateInstance(type, nonPublic: true)!;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in value.EnumerateObject())
        {
            // JSON parsing keeps repeated properties, so without this set the later value would
            // silently win. Names are compared with case.
            if (!seen.Add(p.Name)) throw new SceneValueException("the field is set twice").Under("." + p.Name);
            DesignerMember? m = DesignerMembers.Find(type, p.Name);
            if (m == null)
                throw new SceneValueException($"unknown field ({TypeName(type)} has {MemberList(type)})" + Names.Suggest(p.Name, DesignerMembers.Of(type).Select(x => x.name))).Under("." + p.Name);
            try
            {
                // The member's own type drives the nested Read, so values of any depth work.
                // Members are set one by one in the order of the file.
                m.Set(target, Read(p.Value, m.type));
            }
            catch (SceneValueException e)
            {
                // Adds the field's name on the way out, so a bad item inside a list field is
                // reported with both field and index.
                throw e.Under("." + p.Name);
            }
        }
        return target;
    }

    private static string MemberList(Type type)
    {
        var names = DesignerMembers.Of(type).Select(m => m.name).ToList();
        return names.Count == 0 ? "no fields" : string.Join(", ", names);
    }

    // ---------------- numbers, vectors, colours ----------------

    private static readonly Dictionary<Type, (decimal min, decimal max)> IntegerRanges = new()
    {
        [typeof(int)] = (int.MinValue, int.MaxValue),
        [typeof(long)] = (long.MinValue, long.MaxValue),
        [typeof(short)] = (short.MinValue, short.MaxValue),
        [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue),
        [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(ulong)] = (ulong.MinValue, ulong.MaxValue),
    };

    /// <summary>
    /// Works in decimal, which holds the whole range of long and ulong exactly, whereas a double
    /// loses whole numbers above 2^53.
    /// </summary>
    private static object ReadInteger(JsonElement value, Type type)
    {
        if (value.ValueKind != JsonValueKind.Number) throw Wrong(type, value);
        var (min, max) = IntegerRanges[type];
        decimal n;
        // The double is a fallback for numbers decimal cannot parse. The bound lies just under
        // decimal's largest value, about 7.92e28, beyond which the cast would throw; 1e30
        // therefore gets the range message.
        if (value.TryGetDecimal(out decimal dec)) n = dec;
        else if (value.TryGetDouble(out double dbl) && Math.Abs(dbl) < 7.9e28) n = (decimal)dbl;
        else throw new SceneValueException($"expected a whole number from {min} to {max}, got {value.GetRawText()}");
        // The value counts, not the spelling: 2.0 is accepted as 2, while 2.5 is refused.
        if (n != decimal.Truncate(n)) throw new SceneValueException($"expected a whole number, got {value.GetRawText()}");
        // For a byte field, 300 is outside 0 to 255 and is refused, never wrapped round to 44.
        if (n < min || n > max) throw new SceneValueException($"expected a whole number from {min} to {max}, got {value.GetRawText()}");
        // The result must be boxed as the exact type, because adding a boxed int to a List<byte>
        // would throw.
        return Convert.ChangeType(n, type, CultureInfo.InvariantCulture);
    }

    internal static float ReadFloat(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double d))
            throw Wrong(typeof(float), value);
        // Tested on the double, before the cast: 1e39 would otherwise turn into infinity as a
        // float.
        if (Math.Abs(d) > float.MaxValue)
            throw new SceneValueException($"expected a number from -3.4e38 to 3.4e38, got {value.GetRawText()}");
        return (float)d;
    }

    /// <summary>
    /// The caller chooses the z used when only two numbers are given; Read passes 0.
    /// </summary>
    internal static Vector3 ReadVector3(JsonElement value, float defaultZ) => ReadVector(value, 2, 3, defaultZ, "[x, y] or [x, y, z]");

    /// <summary>
    /// Accepts from minCount to maxCount numbers; maxCount must not exceed 3, since the items are
    /// stored by index in a Vector3.
    /// </summary>
    private static Vector3 ReadVector(JsonElement value, int minCount, int maxCount, float defaultZ, string form)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() < minCount || value.GetArrayLength() > maxCount)
            throw new SceneValueException($"expected {form}, got {JsonFile.Show(value)}");
        // Only a third item replaces the default z: [1, 2] with a default of 5 gives (1, 2, 5).
        var v = new Vector3(0, 0, defaultZ);
        int i = 0;
        foreach (JsonElement item in value.EnumerateArray())
        {
            try
            {
                v[i] = ReadFloat(item);
            }
            catch (SceneValueException)
            {
                // Replaces ReadFloat's message with one that shows the whole form and the
                // zero-based position: [1, "a"] is refused at position 1.
                throw new SceneValueException($"expected {form} of numbers, got {JsonFile.Show(item)} at position {i}");
            }
            i++;
        }
        return v;
    }

    /// <summary>Euler angles in degrees [x, y, z], or one number: the angle about z.</summary>
    internal static Quaternion ReadRotation(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number) return Quaternion.Euler(0f, 0f, ReadFloat(value));
        // The length is tested here so that a list of the wrong size gets the message below, which
        // also mentions the single z angle.
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 3) return Quaternion.Euler(ReadVector(value, 3, 3, 0f, "[x, y, z]"));
        throw new SceneValueException($"expected Euler angles [x, y, z] in degrees or a z angle, got {JsonFile.Show(value)}");
    }

    private static Color ReadColor(JsonElement value)
    {
        const string form = "a colour \"#RRGGBB\", \"#RRGGBBAA\", [r, g, b] or [r, g, b, a] with channels from 0 to 1";
        if (value.ValueKind == JsonValueKind.String)
        {
            string s = value.GetString()!;
            // The leading # is demanded before parsing, so hex digits without it are refused
            // whatever the parser accepts.
            if (s.StartsWith('#') && Color.TryParseHex(s, out Color c)) return c;
            throw new SceneValueException($"expected {form}, got {JsonFile.Show(value)}");
        }
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is < 3 or > 4)
            throw new SceneValueException($"expected {form}, got {JsonFile.Show(value)}");
        // Alpha starts at 1, so [1, 0.5, 0] is opaque. The length test above keeps the index
        // within these four places.
        var ch = new float[] { 0, 0, 0, 1 };
        int i = 0;
        foreach (JsonElement item in value.EnumerateArray())
        {
            // Channels outside 0 to 1 are refused, not clamped, so a colour written on a 0 to 255
            // scale is reported.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out double d) || d < 0 || d > 1)
                throw new SceneValueException($"expected {form}, got {JsonFile.Show(item)} at position {i}");
            ch[i++] = (float)d;
        }
        return new Color(ch[0], ch[1], ch[2], ch[3]);
    }

    private static object ReadEnum(JsonElement value, Type type)
    {
        string[] names = Enum.GetNames(type);
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (value.ValueKind == JsonValueKind.String)
        {
            string text = value.GetString()!;
            // Only a [Flags] enum takes several names, as in "A, B"; spaces and empty parts are
            // dropped. Any other enum treats the whole text, commas included, as one name.
            string[] parts = flags ? text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) : [text];
            ulong bits = 0;
            foreach (string part in parts)
            {
                // Names must match exactly, case included. The test comes before Enum.Parse
                // because that also accepts numbers written as text, such as "3".
                if (!names.Contains(part))
                    throw new SceneValueException($"expected {Expected(type)}, got {JsonFile.Quote(part)}" + Names.Suggest(part, names));
                bits |= Convert.ToUInt64(Enum.Parse(type, part), CultureInfo.InvariantCulture);
            }
            // Several names are combined bit by bit: names worth 1 and 4 give 5. An empty text on
            // a [Flags] enum has no parts and gives the value 0.
            return parts.Length == 1 ? Enum.Parse(type, parts[0]) : Enum.ToObject(type, bits);
        }
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long n))
        {
            object e = Enum.ToObject(type, n);
            // A combination of flags usually has no name of its own, so IsDefined alone would
            // refuse it; without [Flags] the value must be a defined one.
            if (Enum.IsDefined(type, e) || flags) return e;
        }
        throw Wrong(type, value);
    }

    // ---------------- what was expected ----------------

    private static SceneValueException Wrong(Type type, JsonElement got) =>
        new($"expected {Expected(type)}, got {JsonFile.Show(got)}");

    /// <summary>How a designer is told the form of a type's values ("a whole number", "one of Leaf, Ring").</summary>
    public static string Expected(Type type)
    {
        // Nullable types and converters come first, as in Read, so the words describe the rule
        // that really applies.
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null) return Expected(underlying) + " or null";
        if (ValueConverters.TryGet(type, out _, out string expected)) return expected;
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "a text in quotes";
        if (type == typeof(char)) return "a text of one character";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "a number";
        if (IntegerRanges.ContainsKey(type)) return "a whole number";
        if (type.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(type));
        if (type == typeof(Vector2)) return "[x, y]";
        if (type == typeof(Vector3)) return "[x, y] or [x, y, z]";
        if (type == typeof(Color)) return "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]";
        if (type == typeof(Quaternion)) return "Euler angles [x, y, z] or a z angle";
        // Describes the element type by recursion: int[] gives "a list, each a whole number", and
        // float?[] ends in "a number or null".
        if (type.IsArray) return "a list, each " + Expected(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return "a list, each " + Expected(type.GetGenericArguments()[0]);
        if (type == typeof(GameObject)) return "an object reference {\"ref\": \"id\"} or a template {\"template\": \"name\"}";
        if (type == typeof(Transform)) return "an object reference {\"ref\": \"id\"}";
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            return $"a reference to a {TypeName(type)} {{\"ref\": \"id\", \"component\": \"{TypeName(type)}\"}}";
        // Shows the first kind whose declared asset type fits the field, so with several fitting
        // kinds the order of AssetKinds.All decides.
        AssetKind? kind = AssetKinds.All.FirstOrDefault(k => k.assetType != null && type.IsAssignableFrom(k.assetType));
        if (kind != null) return $"a {kind.name} {{\"{kind.name}\": \"path\"}}";
        // Lists member names only, without describing their types, so a class that contains itself
        // cannot cause endless recursion.
        if (IsSerializableValue(type)) return $"an object {{ {string.Join(", ", DesignerMembers.Of(type).Select(m => $"\"{m.name}\": ..."))} }}";
        return $"a {TypeName(type)} (not settable from a scene file)";
    }

    /// <summary>
    /// Generic names lose their arity mark and get their arguments spelled out by recursion: List`1
    /// of float becomes List&lt;Single&gt;, since runtime names are used, not C# keywords.
    /// </summary>
    internal static string TypeName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        string n = t.Name[..t.Name.IndexOf('`')];
        return $"{n}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
    }
}
