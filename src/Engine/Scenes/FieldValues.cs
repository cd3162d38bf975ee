// Turns a JSON field value of a template or scene into a value of the member's type. References to
// objects of the same file are collected and assigned once the whole tree exists.
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Convert chooses the conversion by the target type and checks that the JSON has a fitting shape;
/// List and Nested call it again for elements and members. Most results are simply returned. A
/// reference to a scene object or component instead returns null and queues the assign callback in
/// ctx.References, which BuildContext.ResolveReferences calls once the objects exist. A caller
/// therefore has to store the returned value and also supply a callback that writes the same slot
/// later. The where text grows on the way down, as in items[2].name, so that an error points at the
/// exact value.
/// </summary>
internal static class FieldValues
{
    /// <summary>
    /// Only the reference branch uses assign; List and Nested pass their own callbacks down in its
    /// place. The tests run from specific to general, so a new special type has to be placed above
    /// the Nested fallback.
    /// </summary>
    public static object? Convert(JsonElement v, Type type, BuildContext ctx, string where, Action<object?> assign)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        // A value other than null is converted as the underlying type, since a boxed int can be
        // stored in an int? member by reflection.
        if (nullable is not null) return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, ctx, where, assign);
        if (v.ValueKind == JsonValueKind.Null)
            return type.IsValueType ? throw ctx.Error(where, $"null cannot fill a {type.Name}") : null;

        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Expect(ctx, where, "a text");
        if (type == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Expect(ctx, where, "true or false");
        if (type.IsEnum) return Enum(v, type, ctx, where);
        if (type.IsPrimitive || type == typeof(decimal)) return Number(v, type, ctx, where);
        if (type == typeof(Vector2)) { var f = Floats(v, 2, 2, ctx, where); return new Vector2(f[0], f[1]); }
        // Two numbers are enough and leave z at 0.
        if (type == typeof(Vector3)) { var f = Floats(v, 2, 3, ctx, where); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4, 4, ctx, where); return new Vector4(f[0], f[1], f[2], f[3]); }
        // Rotations are written as three Euler angles, not as four quaternion components.
        if (type == typeof(Quaternion)) { var f = Floats(v, 3, 3, ctx, where); return Quaternion.Euler(f[0], f[1], f[2]); }
        if (type == typeof(Rect)) { var f = Floats(v, 4, 4, ctx, where); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color)) return Colour(v, ctx, where);

        // Scene objects and components are EngineObjects as well, so this test has to stand before
        // the asset branch, which would search a bundle for them.
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
                throw Expect(ctx, where, "{\"ref\": \"Root/Child\"}");
            // Whether the path exists and its target fits the type is checked only when the
            // references are resolved.
            ctx.References.Add((r.GetString()!, where, type, assign));
            return null;
        }
        if (typeof(EngineObject).IsAssignableFrom(type)) return Asset(v, type, ctx, where);

        if (type.IsArray) return List(v, type.GetElementType()!, ctx, where, n => Array.CreateInstance(type.GetElementType()!, n), isArray: true);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return List(v, type.GetGenericArguments()[0], ctx, where, _ => (IList)Activator.CreateInstance(type)!, isArray: false);
        // Structs, and classes with a public parameterless constructor, are filled member by
        // member; any other type is refused below.
        if (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null) return Nested(v, type, ctx, where);
        throw ctx.Error(where, $"values of type {type.Name} cannot be set from a file");
    }

    private static SceneFormatException Expect(BuildContext ctx, string where, string what) => ctx.Error(where, $"expected {what}");

    private static object Number(JsonElement v, Type type, BuildContext ctx, string where)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Expect(ctx, where, "a number");
        try
        {
            if (type == typeof(float)) return v.GetSingle();
            if (type == typeof(double)) return v.GetDouble();
            if (type == typeof(decimal)) return v.GetDecimal();
            // Every integer type is read as a long and then narrowed with a range check. For a
            // byte member, 300 overflows and 1.5 is not a long, and both end in the error below.
            return System.Convert.ChangeType(v.GetInt64(), type, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            throw ctx.Error(where, $"{v.GetRawText()} does not fit a {type.Name}");
        }
    }

    private static object Enum(JsonElement v, Type type, BuildContext ctx, string where)
    {
        // A number is accepted whether or not the enum names it, which lets combined flags
        // through. Text is matched without regard to case, and TryParse also takes several names
        // separated by commas.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return System.Enum.ToObject(type, n);
        if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse(type, v.GetString(), ignoreCase: true, out var e)) return e!;
        throw ctx.Error(where, $"expected one of {string.Join(", ", System.Enum.GetNames(type))}");
    }

    /// <summary>
    /// The result has between min and max entries, so a caller that allows a range must test Length
    /// before it reads an optional one.
    /// </summary>
    private static float[] Floats(JsonElement v, int min, int max, BuildContext ctx, string where)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is var n && n >= min && n <= max && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
            return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        throw Expect(ctx, where, min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers");
    }

    private static Color Colour(JsonElement v, BuildContext ctx, string where)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!.TrimStart('#');
            if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
            {
                // Six digits carry no alpha, so they move up one byte and get a full one: FF8000
                // becomes FF8000FF, which is red 255, green 128, blue 0 and alpha 255.
                if (s.Length == 6) rgba = (rgba << 8) | 0xFF;
                return Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            }
            throw Expect(ctx, where, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        }
        var f = Floats(v, 3, 4, ctx, where);
        // Array components go to Color as written, without scaling from bytes, and a missing alpha
        // counts as 1.
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1);
    }

    private static EngineObject? Asset(JsonElement v, Type type, BuildContext ctx, string where)
    {
        string? name = null, bundleName = null;
        // A bare text names an asset in the context's own bundle; the object form can name another
        // bundle.
        if (v.ValueKind == JsonValueKind.String) name = v.GetString();
        else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
        {
            name = a.GetString();
            if (v.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String) bundleName = b.GetString();
        }
        if (string.IsNullOrEmpty(name)) throw Expect(ctx, where, "{\"asset\": \"name\", \"bundle\": \"name\"} or an asset name");

        // Bundle names ignore case, and if several loaded bundles share the name, the last one in
        // AllLoaded wins.
        var bundle = bundleName is null ? ctx.Bundle : AssetBundle.AllLoaded.LastOrDefault(x => string.Equals(x.Name, bundleName, StringComparison.OrdinalIgnoreCase));
        var asset = bundle is null || bundle.IsDestroyed ? null : bundle.LoadAsset(name, type);
        // A missing asset is not a malformed file: the field stays empty and the log says where.
        if (asset is null) EngineLog.Write(EngineEvents.SceneAssetMissing, ctx.File, where, type.Name, name, bundleName ?? ctx.Bundle?.Name ?? "(none)");
        return asset;
    }

    private static object List(JsonElement v, Type element, BuildContext ctx, string where, Func<int, IList> make, bool isArray)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Expect(ctx, where, "an array");
        int n = v.GetArrayLength();
        // An array needs its length up front, while the factory for a List ignores n and the list
        // grows through Add.
        var list = make(n);
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // The callback runs after the loop has ended, so it needs its own copy of the index.
            // Capturing i would make every reference in a list of three write to index 3, past the
            // end.
            int slot = i;
            var value = Convert(item, element, ctx, $"{where}[{i}]", x => list[slot] = x);
            // The null returned for a reference is stored too; it holds the place that the
            // callback fills later, so slot and position stay equal.
            if (isArray) list[i] = value; else list.Add(value);
            i++;
        }
        return list;
    }

    private static object Nested(JsonElement v, Type type, BuildContext ctx, string where)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Expect(ctx, where, $"an object for {type.Name}");
        // Declared as object so that a struct is boxed once and each SetValue writes into that
        // same box. Members that the JSON does not mention keep the values the constructor gave
        // them.
        object target = Activator.CreateInstance(type)!;
        foreach (var p in v.EnumerateObject())
        {
            // Names match without regard to case, and a public field wins over a property of the
            // same name.
            var member = (MemberInfo?)type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase)
                         ?? type.GetProperty(p.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase);
            var here = $"{where}.{p.Name}";
            switch (member)
            {
                case FieldInfo f:
                    f.SetValue(target, Convert(p.Value, f.FieldType, ctx, here, x => f.SetValue(target, x)));
                    break;
                case PropertyInfo pr when pr.CanWrite:
                    pr.SetValue(target, Convert(p.Value, pr.PropertyType, ctx, here, x => pr.SetValue(target, x)));
                    break;
                // Unknown names and properties without a setter both end here, so a misspelt
                // member stops the build instead of being ignored.
                default:
                    throw ctx.Error(here, $"{type.Name} has no settable member \"{p.Name}\"");
            }
        }
        return target;
    }
}
