/*
 * Fills the public fields of an existing object from UTF-8 JSON by reflection. A caller takes the
 * document from Parse and passes an element with a target to ReadObject, which finds each field in
 * a per-type map, offers it to an optional hook and otherwise converts it with TryRead. ReadObject
 * does not descend into nested objects itself; a field of such a type is the hook's work. A value
 * that does not fit is reported through Error and reading goes on with the next property. The
 * field maps are shared by all readers under a lock, while the resource path and error collection
 * belong to one reader.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Engine;

namespace Client.Pipeline;

/// <summary>
/// Reads the pipeline's JSON documents onto objects of fixed types: each property names a public field
/// of the target, and its value must suit the field's type. A property that does not fit is reported
/// with its path in the document and the field keeps its default; so does everything the document
/// leaves out. Nothing in a document picks the type that is created.
/// </summary>
internal sealed class SettingsJsonReader
{
    /// <summary>
    /// Doubles as its own lock object. A map is not changed once stored, so callers can read it
    /// after the lock is released.
    /// </summary>
    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> s_fields = new();

    private readonly string _resourcePath;
    /// <summary>
    /// Null when the caller wants problems in the log only.
    /// </summary>
    private readonly ICollection<string>? _errors;

    public SettingsJsonReader(string resourcePath, ICollection<string>? errors)
    {
        _resourcePath = resourcePath;
        _errors = errors;
    }

    /// <summary>A hook for fields that need more than a plain value; returns true when it handled the field.</summary>
    public delegate bool SpecialField(FieldInfo field, JsonElement value, string path);

    public void Error(string path, string problem)
    {
        string message = $"{_resourcePath}: {(path.Length == 0 ? "(document)" : path)}: {problem}";
        _errors?.Add(message);
        Log.Error(message);
    }

    /// <summary>
    /// Goes to the log alone, so a caller that inspects the error collection does not see warnings.
    /// </summary>
    public void Warn(string path, string problem) => Log.Warning($"{_resourcePath}: {path}: {problem}");

    /// <summary>Parses the document, or reports where it breaks (with the field being read) and returns null.</summary>
    public JsonDocument? Parse(ReadOnlyMemory<byte> utf8)
    {
        // The parser takes a byte order mark for invalid JSON. It is cut off before the try so
        // that the second walk in PathAtFailure starts at the same byte.
        if (utf8.Span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) utf8 = utf8[3..];
        try
        {
            // The document reads from this memory instead of a copy, so the bytes must stay
            // unchanged until the caller has disposed of it.
            return JsonDocument.Parse(utf8);
        }
        catch (JsonException ex)
        {
            string near = PathAtFailure(utf8.Span);
            string reason = ex.Message;
            int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut];
            reason = reason.TrimEnd('.', ' ');
            Error("", string.Format(CultureInfo.InvariantCulture,
                "malformed JSON {0} (line {1}, byte {2}): {3}; the defaults stand for the whole document",
                near.Length == 0 ? "at the top level" : "in field '" + near + "'",
                (ex.LineNumber ?? 0) + 1, (ex.BytePositionInLine ?? 0) + 1, reason));
            return null;
        }
    }

    /// <summary>Reads every property of <paramref name="obj"/> onto the matching public field of <paramref name="target"/>.</summary>
    public void ReadObject(JsonElement obj, object target, string prefix, SpecialField? special = null)
    {
        if (obj.ValueKind != JsonValueKind.Object)
        {
            Error(prefix, "expected an object, found " + Describe(obj));
            return;
        }
        var fields = FieldsOf(target.GetType());
        // A repeated name is met again in document order, so the last occurrence that converts
        // wins.
        foreach (var prop in obj.EnumerateObject())
        {
            string path = Join(prefix, prop.Name);
            if (!fields.TryGetValue(prop.Name, out var field))
            {
                Warn(path, "unknown field, ignored");
                continue;
            }
            // True from the hook ends the work on this field, including any report of a bad value;
            // false lets the plain conversion below try it.
            if (special != null && special(field, prop.Value, path)) continue;
            if (TryRead(prop.Value, field.FieldType, path, out object? value)) field.SetValue(target, value);
        }
    }

    public static string Join(string prefix, string name) => prefix.Length == 0 ? name : prefix + "." + name;

    /// <summary>Converts one JSON value to <paramref name="type"/>; reports and returns false when it does not fit.</summary>
    public bool TryRead(JsonElement e, Type type, string path, out object? value)
    {
        // A null value together with a true result is a real outcome, for nullable and string
        // fields; only the return value tells success.
        value = null;
        Type? nullableOf = Nullable.GetUnderlyingType(type);
        if (nullableOf != null)
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            // From here an int? is read as an int; reflection accepts the boxed int for the
            // nullable field.
            type = nullableOf;
        }

        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
            return Fail(path, "expected true or false", e);
        }
        if (type == typeof(float))
        {
            if (TryFloat(e, out float f)) { value = f; return true; }
            return Fail(path, "expected a number", e);
        }
        if (type == typeof(int))
        {
            // TryGetInt32 refuses fractions and overflow, so 1.5 and 3000000000 are both reported,
            // not rounded or wrapped.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) { value = i; return true; }
            return Fail(path, "expected a whole number within 32 bits", e);
        }
        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) { value = e.GetString(); return true; }
            if (e.ValueKind == JsonValueKind.Null) return true;
            return Fail(path, "expected a text or null", e);
        }
        if (type.IsEnum) return TryEnum(e, type, path, out value);
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Color))
        {
            // Color shares the count of four with Vector4, which is why the last arm below tests
            // the type again. The length must match exactly: a Color of three numbers is refused,
            // with no alpha filled in.
            int n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
            if (!TryFloats(e, n, out float[] c)) return Fail(path, $"expected an array of {n} numbers", e);
            value = n switch
            {
                2 => new Vector2(c[0], c[1]),
                3 => new Vector3(c[0], c[1], c[2]),
                _ => type == typeof(Color) ? new Color(c[0], c[1], c[2], c[3]) : new Vector4(c[0], c[1], c[2], c[3]),
            };
            return true;
        }
        if (type == typeof(List<string>))
        {
            if (e.ValueKind != JsonValueKind.Array) return Fail(path, "expected an array of texts", e);
            // Filled completely before it is handed out, so one item that is not a text, null
            // included, rejects the whole list.
            var list = new List<string>();
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) return Fail(path, "expected an array of texts", e);
                list.Add(item.GetString()!);
            }
            value = list;
            return true;
        }
        // Reached by types without a branch above; such a field can be filled only through the
        // hook.
        Error(path, "this field cannot be read from a document");
        return false;
    }

    public static bool TryFloat(JsonElement e, out float f)
    {
        f = 0f;
        // A number too large for a float, such as 1e39, can parse as infinity, so the finite check
        // is what refuses it. On false, f may hold that infinity and must not be used.
        return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out f) && float.IsFinite(f);
    }

    private static bool TryFloats(JsonElement e, int n, out float[] values)
    {
        values = new float[n];
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) return false;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (!TryFloat(item, out values[i++])) return false;
        }
        return true;
    }

    /// <summary>
    /// Accepts member names, matched by case, or a JSON number. A plain enum must end on a defined
    /// member, while a flags enum may combine names, as in "A, B", or carry any number that passes
    /// the range check.
    /// </summary>
    private bool TryEnum(JsonElement e, Type type, string path, out object? value)
    {
        value = null;
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        string expected = flags
            ? "expected member names of " + type.Name + " (" + string.Join(", ", Enum.GetNames(type)) + ") or a number"
            : "expected one of " + string.Join(", ", Enum.GetNames(type));
        if (e.ValueKind == JsonValueKind.String)
        {
            string text = e.GetString()!;
            // Enum.TryParse would also take digits inside a text, so a text that starts with a
            // digit or sign is refused here: 3 may pass, "3" does not.
            bool numeric = text.Length > 0 && (char.IsDigit(text[0]) || text[0] == '-' || text[0] == '+');
            if (!numeric && Enum.TryParse(type, text, false, out object? parsed) && (flags || Enum.IsDefined(type, parsed!)))
            {
                value = parsed;
                return true;
            }
            return Fail(path, expected, e);
        }
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n))
        {
            Type underlying = Enum.GetUnderlyingType(type);
            // Enum.ToObject cuts off high bits silently; for an int enum 4294967297 would turn
            // into 1. The range is therefore checked first, from zero up for uint and as a signed
            // 32-bit range otherwise.
            bool fits = underlying == typeof(uint) ? n is >= 0 and <= uint.MaxValue : n is >= int.MinValue and <= int.MaxValue;
            if (fits)
            {
                object candidate = Enum.ToObject(type, n);
                if (flags || Enum.IsDefined(type, candidate))
                {
                    value = candidate;
                    return true;
                }
            }
        }
        return Fail(path, expected, e);
    }

    /// <summary>
    /// The result is false in every case, so a converter can report and leave in one return
    /// statement.
    /// </summary>
    private bool Fail(string path, string expected, JsonElement found)
    {
        Error(path, expected + ", found " + Describe(found) + "; the default stands");
        return false;
    }

    /// <summary>
    /// Keeps a log line short: an object or array over 40 characters is named by kind only, while a
    /// shorter one falls through to the last arm and is quoted raw.
    /// </summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object or JsonValueKind.Array when e.GetRawText().Length > 40 =>
            e.ValueKind == JsonValueKind.Object ? "an object" : "an array",
        JsonValueKind.String => "\"" + Shorten(e.GetString()!) + "\"",
        JsonValueKind.Null => "null",
        _ => e.GetRawText(),
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private static Dictionary<string, FieldInfo> FieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (!s_fields.TryGetValue(type, out var map))
            {
                // Names match by exact case. Inherited public fields are included, but readonly
                // ones are left out, so a document naming one gets the unknown field warning.
                map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
                foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (!f.IsInitOnly) map[f.Name] = f;
                }
                s_fields[type] = map;
            }
            return map;
        }
    }

    /// <summary>Walks the document again with a plain reader to name the field at which parsing failed.</summary>
    private static string PathAtFailure(ReadOnlySpan<byte> utf8)
    {
        // One frame per open container, outermost first. An object frame holds the last property
        // name read; an array frame holds the index of the last item begun, or -1 before the
        // first.
        var frames = new List<(bool isArray, string? name, int index)>();
        // Default options, as in Parse, so this walk stops at the same fault. The exception it
        // raises there is expected, and the frames left at that moment are the answer.
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions());
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        frames[^1] = (false, reader.GetString(), -1);
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        // Must come before the push: the new container is itself an item of the
                        // array around it, and afterwards the top frame would be its own.
                        CountArrayItem(frames);
                        frames.Add((reader.TokenType == JsonTokenType.StartArray, null, -1));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        frames.RemoveAt(frames.Count - 1);
                        break;
                    default:
                        CountArrayItem(frames);
                        break;
                }
            }
        }
        catch (JsonException)
        {
        }

        var sb = new StringBuilder();
        // For {"a":{"b":[1,2,x the frames are a, b and index 1, which gives "a.b[1]": the bad item
        // was never counted, so the path names the last one read. An array without items adds
        // nothing.
        foreach (var (isArray, name, index) in frames)
        {
            if (isArray) { if (index >= 0) sb.Append('[').Append(index.ToString(CultureInfo.InvariantCulture)).Append(']'); }
            else if (name != null) { if (sb.Length > 0) sb.Append('.'); sb.Append(name); }
        }
        return sb.ToString();
    }

    private static void CountArrayItem(List<(bool isArray, string? name, int index)> frames)
    {
        // Does nothing at the top level or directly inside an object. The tuple is a value, so the
        // whole frame is written back to the list.
        if (frames.Count > 0 && frames[^1].isArray) frames[^1] = (true, null, frames[^1].index + 1);
    }
}
