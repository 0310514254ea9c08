/*
 * Turns lists of records into JSON text and back by reflection, so a record type needs no mapping
 * code of its own. Writing runs from ToJson through WriteRecord to WriteValue, reading from
 * FromJson through ReadRecord to ReadValue; the two value methods must support the same field
 * types. Both directions share the cached field arrays of FieldsOf. Bad text surfaces as
 * FormatException, which the catalogue code treats as a damaged file. WriteString also serves on
 * its own, to nest one JSON text inside another.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Glintwork.App;

/// <summary>
/// Lists of plain records as JSON: <c>{"Items":[...]}</c>, each element written field by field by name in
/// declaration order, compact. Reading matches members by name; a missing member leaves the field at its
/// initial value, unknown members are ignored, and a value of the wrong kind is an error.
/// </summary>
public static class JsonHelper
{
    /// <summary>The wrapper whose one member carries the list.</summary>
    [Serializable]
    public sealed class Wrapper<T>
    {
        public List<T> Items = new();
    }

    /// <summary>
    /// A record with a string field a = "x" and an int field b = 2 gives
    /// {"Items":[{"a":"x","b":2}]}; an empty list gives {"Items":[]}.
    /// </summary>
    public static string ToJson<T>(List<T> items) where T : class
    {
        var sb = new StringBuilder();
        sb.Append("{\"Items\":[");
        var fields = FieldsOf(typeof(T));
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0) sb.Append(',');
            WriteRecord(sb, items[i], fields);
        }
        sb.Append("]}");
        return sb.ToString();
    }

    /// <summary>Reads a wrapper. Throws <see cref="FormatException"/> when the text is not one.</summary>
    public static List<T> FromJson<T>(string json) where T : class, new()
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException("not JSON: " + e.Message, e); }
        // Elements are views into the document, so all records must be built before it is
        // disposed.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the list is not a JSON object");
            if (!doc.RootElement.TryGetProperty("Items", out var arr)) throw new FormatException("member \"Items\" is missing");
            if (arr.ValueKind != JsonValueKind.Array) throw new FormatException("member \"Items\" is not an array");
            var fields = FieldsOf(typeof(T));
            var list = new List<T>(arr.GetArrayLength());
            foreach (var el in arr.EnumerateArray())
            {
                // One bad element, null included, fails the whole list; ItemDatabase.Salvage
                // therefore passes each element in a list of its own.
                if (el.ValueKind != JsonValueKind.Object) throw new FormatException("an element of \"Items\" is not an object");
                list.Add(ReadRecord<T>(el, fields));
            }
            return list;
        }
    }

    /// <summary>
    /// Filled on first use of a type and guarded by its own lock. The arrays are handed out
    /// uncopied, so callers must not change them.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (!fieldCache.TryGetValue(t, out var f))
            {
                // Reflection promises no field order, so sorting by metadata token keeps the
                // output in declaration order. Properties and non-public fields are not stored.
                f = t.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(x => x.MetadataToken).ToArray();
                fieldCache[t] = f;
            }
            return f;
        }
    }

    static void WriteRecord(StringBuilder sb, object? record, FieldInfo[] fields)
    {
        if (record == null) { sb.Append("null"); return; }
        sb.Append('{');
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) sb.Append(',');
            WriteString(sb, fields[i].Name);
            sb.Append(':');
            WriteValue(sb, fields[i].FieldType, fields[i].GetValue(record));
        }
        sb.Append('}');
    }

    /// <summary>
    /// Numbers use the invariant culture, since a decimal comma would break the JSON. Enums are
    /// stored by number: members can be renamed, but renumbering them changes what saved files
    /// mean. A null string is written as "" and so reads back as empty.
    /// </summary>
    static void WriteValue(StringBuilder sb, Type t, object? v)
    {
        if (t == typeof(string)) WriteString(sb, (string?)v ?? "");
        else if (t == typeof(int)) sb.Append(((int)v!).ToString(CultureInfo.InvariantCulture));
        else if (t == typeof(long)) sb.Append(((long)v!).ToString(CultureInfo.InvariantCulture));
        else if (t == typeof(bool)) sb.Append((bool)v! ? "true" : "false");
        else if (t == typeof(float)) sb.Append(((float)v!).ToString("R", CultureInfo.InvariantCulture));
        else if (t == typeof(double)) sb.Append(((double)v!).ToString("R", CultureInfo.InvariantCulture));
        else if (t.IsEnum) sb.Append(Convert.ToInt64(v, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
        else throw new NotSupportedException($"JsonHelper cannot write a field of type {t.Name}.");
    }

    static T ReadRecord<T>(JsonElement el, FieldInfo[] fields) where T : new()
    {
        // Kept as object so that, for a struct T, each SetValue would change the same boxed copy.
        object record = new T();
        foreach (var f in fields)
        {
            // The match is case-sensitive, so renaming a field orphans its saved values.
            if (!el.TryGetProperty(f.Name, out var v)) continue;
            f.SetValue(record, ReadValue(f, v));
        }
        return (T)record;
    }

    /// <summary>
    /// A string in an int field, or a number that is fractional or out of range such as 3.5, ends
    /// as one FormatException naming the member. JSON null is accepted for string fields alone.
    /// </summary>
    static object? ReadValue(FieldInfo f, JsonElement v)
    {
        var t = f.FieldType;
        try
        {
            if (t == typeof(string))
                return v.ValueKind switch
                {
                    JsonValueKind.String => v.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw new FormatException(),
                };
            if (t == typeof(int)) return v.GetInt32();
            if (t == typeof(long)) return v.GetInt64();
            if (t == typeof(bool)) return v.GetBoolean();
            if (t == typeof(float)) return v.GetSingle();
            if (t == typeof(double)) return v.GetDouble();
            // The number is not checked against the enum's members, so undefined values pass
            // through.
            if (t.IsEnum) return Enum.ToObject(t, v.GetInt64());
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new FormatException($"member \"{f.Name}\" holds {v.ValueKind}, not a {t.Name}", e);
        }
        // An unsupported field type is a fault of the record type, not of the text, hence a
        // different exception.
        throw new NotSupportedException($"JsonHelper cannot read a field of type {t.Name}.");
    }

    /// <summary>Writes a JSON string with the usual escapes: quote, backslash and control characters.</summary>
    public static void WriteString(StringBuilder sb, string s)
    {
        // Nested, {"Items":[]} becomes "{\"Items\":[]}", which a parser returns as the inner text.
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    public static string QuoteString(string s)
    {
        // The 8 extra characters cover the two quotes and a few escapes; the builder grows if more
        // are needed.
        var sb = new StringBuilder(s.Length + 8);
        WriteString(sb, s);
        return sb.ToString();
    }
}
