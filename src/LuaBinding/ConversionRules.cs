// The one table of conversion rules from Lua values to host types. Each row is a kind of host type with, side
// by side, what each Lua type is worth to it (refused, converts, matches) and how it converts; the translator's
// ToType (every call's arguments, generated or reflective), Accepts and overload choice all read these rows, so
// what a call accepts and what it converts can no longer drift apart.
using static LuaBinding.LuaNative;

namespace LuaBinding;

/// <summary>One kind of host type: which types it covers, what an argument error says it expected, how a Lua value fits, how it converts.</summary>
internal sealed class ConversionRule
{
    public required string Name { get; init; }
    public required Func<ObjectTranslator?, Type, bool> Covers { get; init; }
    public required Func<Type, string> Expected { get; init; }
    /// <summary>The fit of the value at idx, whose Lua type is lt.</summary>
    public required Func<ObjectTranslator, IntPtr, int, int, Type, Conversion> Fit { get; init; }
    /// <summary>The converted value; called only for a value that fits.</summary>
    public required Func<ObjectTranslator, IntPtr, int, int, Type, object?> Convert { get; init; }
}

internal static unsafe class ConversionRules
{
    private static Conversion Is(bool matches) => matches ? Conversion.Matches : Conversion.Refused;

    private static bool IsNumericString(IntPtr L, int idx) =>
        double.TryParse(LuaState.ToString(L, idx), System.Globalization.CultureInfo.InvariantCulture, out _);

    // A boxed host value of the type itself (a number or enum a script got from the host and passes back).
    private static bool IsBoxed(ObjectTranslator tr, IntPtr L, int idx, int lt, Type t) => lt == LUA_TUSERDATA && tr.GetObject(L, idx) is { } o && t.IsInstanceOfType(o);

    private static bool IsNumber(Type t) => (t.IsPrimitive && t != typeof(bool) && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr)) || t == typeof(decimal);

    /// <summary>The rows, in the order they are tried: the first that covers a type is its rule.</summary>
    public static readonly ConversionRule[] Rows =
    [
        new()
        {
            // A missing argument reads as nil, but does not make an overload with one more parameter match.
            Name = "any value", Covers = (_, t) => t == typeof(object), Expected = _ => "value",
            Fit = (_, _, _, lt, _) => lt == LUA_TNONE ? Conversion.Converts : Conversion.Matches,
            Convert = (tr, L, idx, _, _) => tr.ToObject(L, idx),
        },
        new()
        {
            Name = "text", Covers = (_, t) => t == typeof(string), Expected = _ => "string",
            Fit = (tr, L, idx, lt, _) => lt is LUA_TSTRING or LUA_TNIL or LUA_TNONE || tr.GetObject(L, idx) is string ? Conversion.Matches
                : lt == LUA_TNUMBER ? Conversion.Converts : Conversion.Refused,
            Convert = (tr, L, idx, lt, _) => lt <= LUA_TNIL ? null : lt is LUA_TSTRING or LUA_TNUMBER ? LuaState.ToString(L, idx) : tr.GetObject(L, idx),
        },
        new()
        {
            Name = "flag", Covers = (_, t) => t == typeof(bool), Expected = _ => "boolean",
            Fit = (_, _, _, lt, _) => Is(lt == LUA_TBOOLEAN),
            Convert = (_, L, idx, _, _) => lua_toboolean(L, idx) != 0,
        },
        new()
        {
            Name = "character", Covers = (_, t) => t == typeof(char), Expected = _ => "number",
            Fit = (tr, L, idx, lt, t) => lt == LUA_TNUMBER || IsBoxed(tr, L, idx, lt, t) ? Conversion.Matches
                : lt == LUA_TSTRING && LuaState.ToString(L, idx) is { Length: 1 } ? Conversion.Converts : Conversion.Refused,
            Convert = (tr, L, idx, lt, _) => lt == LUA_TNUMBER ? (char)lua_tonumber(L, idx) : lt == LUA_TSTRING ? LuaState.ToString(L, idx)![0] : tr.GetObject(L, idx),
        },
        new()
        {
            Name = "pointer", Covers = (_, t) => t == typeof(IntPtr), Expected = _ => "number",
            Fit = (tr, L, idx, lt, t) => Is(lt is LUA_TLIGHTUSERDATA or LUA_TNUMBER || IsBoxed(tr, L, idx, lt, t)),
            Convert = (tr, L, idx, lt, _) => lt == LUA_TLIGHTUSERDATA ? lua_touserdata(L, idx) : lt == LUA_TNUMBER ? (IntPtr)(long)lua_tonumber(L, idx) : tr.GetObject(L, idx),
        },
        new()
        {
            Name = "number", Covers = (_, t) => IsNumber(t), Expected = _ => "number",
            Fit = (tr, L, idx, lt, t) => lt == LUA_TNUMBER || IsBoxed(tr, L, idx, lt, t) ? Conversion.Matches
                : lt == LUA_TSTRING && IsNumericString(L, idx) ? Conversion.Converts : Conversion.Refused,
            Convert = (tr, L, idx, lt, t) => lt is LUA_TNUMBER or LUA_TSTRING ? ObjectTranslator.NumberTo(CheckNumber(L, idx), t) : tr.GetObject(L, idx),
        },
        new()
        {
            Name = "enumeration", Covers = (_, t) => t.IsEnum, Expected = t => t.Name,
            Fit = (tr, L, idx, lt, t) => Is(lt == LUA_TNUMBER || (lt == LUA_TSTRING && Enum.TryParse(t, LuaState.ToString(L, idx), out _)) || IsBoxed(tr, L, idx, lt, t)),
            Convert = (tr, L, idx, lt, t) => lt == LUA_TNUMBER ? Enum.ToObject(t, (long)lua_tonumber(L, idx))
                : lt == LUA_TSTRING ? Enum.Parse(t, LuaState.ToString(L, idx)!) : tr.GetObject(L, idx),
        },
        new()
        {
            Name = "optional value", Covers = (_, t) => Nullable.GetUnderlyingType(t) != null, Expected = t => For(null, Nullable.GetUnderlyingType(t)!).Expected(Nullable.GetUnderlyingType(t)!),
            Fit = (tr, L, idx, lt, t) => lt <= LUA_TNIL ? Conversion.Matches : tr.Fit(L, idx, Nullable.GetUnderlyingType(t)!),
            Convert = (tr, L, idx, lt, t) => lt <= LUA_TNIL ? null : tr.ToType(L, idx, Nullable.GetUnderlyingType(t)!),
        },
        new()
        {
            // A Lua string carries raw bytes; a host buffer a script holds passes as itself.
            Name = "bytes", Covers = (_, t) => t == typeof(byte[]) || t == typeof(LuaByteBuffer), Expected = _ => "string",
            Fit = (tr, L, idx, lt, _) => Is(lt is LUA_TSTRING or LUA_TNIL or LUA_TNONE || tr.GetObject(L, idx) is byte[] or LuaByteBuffer),
            Convert = (tr, L, idx, lt, t) =>
            {
                var bytes = lt <= LUA_TNIL ? null : lt == LUA_TSTRING ? LuaState.ToBytes(L, idx) : tr.GetObject(L, idx) switch
                {
                    byte[] b => b,
                    LuaByteBuffer bb => bb.buffer,
                    _ => null,
                };
                return t == typeof(byte[]) || bytes == null ? bytes : new LuaByteBuffer(bytes);
            },
        },
        new()
        {
            Name = "function", Covers = (_, t) => t == typeof(LuaFunction), Expected = _ => "function",
            Fit = (_, _, _, lt, _) => Is(lt is LUA_TFUNCTION or LUA_TNIL or LUA_TNONE),
            Convert = (tr, L, idx, lt, _) => lt == LUA_TFUNCTION ? tr.ToFunction(L, idx) : null,
        },
        new()
        {
            Name = "table", Covers = (_, t) => t == typeof(LuaTable), Expected = _ => "table",
            Fit = (_, _, _, lt, _) => Is(lt is LUA_TTABLE or LUA_TNIL or LUA_TNONE),
            Convert = (tr, L, idx, lt, _) => lt == LUA_TTABLE ? tr.ToTable(L, idx) : null,
        },
        new()
        {
            Name = "callback", Covers = (_, t) => typeof(Delegate).IsAssignableFrom(t), Expected = _ => "function",
            Fit = (tr, L, idx, lt, t) => Is(lt is LUA_TFUNCTION or LUA_TNIL or LUA_TNONE || IsBoxed(tr, L, idx, lt, t)),
            Convert = (tr, L, idx, lt, t) => lt == LUA_TFUNCTION ? tr.ToFunction(L, idx).ToDelegate(t) : lt <= LUA_TNIL ? null : tr.GetObject(L, idx),
        },
        new()
        {
            // A value of the type's own Lua class matches; any other table converts field by field; nil is the default value.
            Name = "value type", Covers = (tr, t) => tr != null && tr.IsValueType(t), Expected = t => t.Name,
            Fit = (tr, L, idx, lt, t) => lt == LUA_TTABLE ? (tr.IsValueOf(L, idx, t) ? Conversion.Matches : Conversion.Converts)
                : lt <= LUA_TNIL ? Conversion.Converts : Is(IsBoxed(tr, L, idx, lt, t)),
            Convert = (tr, L, idx, lt, t) => lt == LUA_TTABLE ? tr.ReadValue(L, idx, t) : lt <= LUA_TNIL ? Activator.CreateInstance(t) : tr.GetObject(L, idx),
        },
        new()
        {
            // Everything else: host objects of the type (a destroyed one reads as nil), nil for references, and the
            // tables that stand for a type, an array or a table handle.
            Name = "host object", Covers = (_, _) => true, Expected = t => t.Name,
            Fit = (tr, L, idx, lt, t) => lt switch
            {
                LUA_TNIL or LUA_TNONE => Is(!t.IsValueType),
                LUA_TTABLE => Is(t.IsArray || t.IsAssignableFrom(typeof(LuaTable)) || (t.IsAssignableFrom(typeof(Type)) && tr.ClassTableType(L, idx) != null)),
                LUA_TUSERDATA => Is(tr.IsHostObject(L, idx) && (tr.GetObject(L, idx) is not { } o || t.IsInstanceOfType(o))),
                LUA_TFUNCTION => Is(t.IsAssignableFrom(typeof(LuaFunction))),
                _ => Conversion.Refused,
            },
            Convert = (tr, L, idx, lt, t) => lt switch
            {
                LUA_TTABLE when t.IsAssignableFrom(typeof(Type)) && tr.ClassTableType(L, idx) is { } classType => classType,
                LUA_TTABLE when t.IsArray => tr.TableToArray(L, idx, t.GetElementType()!),
                LUA_TTABLE => tr.ToTable(L, idx),
                LUA_TUSERDATA => tr.GetObject(L, idx),
                LUA_TFUNCTION => tr.ToFunction(L, idx),
                _ => null,
            },
        },
    ];

    /// <summary>The rule of <paramref name="t"/> for a translator (null: leaving out the rule of the state's value types).</summary>
    public static ConversionRule For(ObjectTranslator? translator, Type t) => Rows.First(row => row.Covers(translator, t));
}
