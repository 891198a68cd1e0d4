using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Writes records (plain classes and structs) to JSON and reads them back, through the code the compiler
/// writes for each record class (<see cref="FieldTable"/>). Members are the record's
/// saved fields (public fields, and private ones marked <see cref="SerializeFieldAttribute"/>), named
/// after the field, in declaration order with base-class fields first, without white space. A null text
/// is written as "", a null list or array as []. Reading sets only the members present in the text and
/// leaves every other field as it was.
/// </summary>
public static class JsonRecord
{
    public static string Write(object record)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, Json.WriterOptions))
            WriteObject(writer, record);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A new record filled from the text, or null when the text is not a JSON object.</summary>
    public static T? Read<T>(string? text) where T : new()
    {
        var record = new T();
        return TryReadInto(record, text, out _) ? record : default;
    }

    /// <summary>
    /// Overwrites the record's fields that the text names. Boxed structs are filled in place. Returns
    /// false, changing nothing, when the text is not a JSON object.
    /// </summary>
    public static bool TryReadInto(object record, string? text, out string? error)
    {
        if (!Json.TryParse(text, out var value, out error)) return false;
        if (value is not Dictionary<string, object?> map)
        {
            error = "the text is not a JSON object";
            return false;
        }
        Fill(record, map);
        return true;
    }

    internal static void WriteObject(Utf8JsonWriter writer, object record)
    {
        if (record is ISerializationCallbacks hooks) hooks.OnBeforeSerialize();
        writer.WriteStartObject();
        foreach (var level in FieldTable.Chain(record.GetType())) level.Write?.Invoke(writer, record);
        writer.WriteEndObject();
    }

    /// <summary>Writes one saved field's value by the type the field is declared as; called by the compiler's code.</summary>
    public static void WriteField(Utf8JsonWriter writer, Type type, object? value)
    {
        if (value is null)
        {
            if (type == typeof(string)) writer.WriteStringValue(string.Empty);
            else if (IsListLike(type)) { writer.WriteStartArray(); writer.WriteEndArray(); }
            else writer.WriteNullValue();
            return;
        }
        if (value is string or bool or Enum || value.GetType().IsPrimitive || value is decimal)
        {
            Json.WriteValue(writer, value);
            return;
        }
        if (value is IList list && !(value is IDictionary))
        {
            var element = ElementType(type) ?? typeof(object);
            writer.WriteStartArray();
            foreach (var item in list) WriteField(writer, element, item);
            writer.WriteEndArray();
            return;
        }
        Json.WriteValue(writer, value);
    }

    static bool IsListLike(Type type) => type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>));

    static Type? ElementType(Type type) =>
        type.IsArray ? type.GetElementType() :
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

    static void Fill(object record, Dictionary<string, object?> map)
    {
        foreach (var level in FieldTable.Chain(record.GetType())) level.Fill?.Invoke(record, map);
        if (record is ISerializationCallbacks hooks) hooks.OnAfterDeserialize();
    }

    /// <summary>Reads one item of a list into the list's item type; false leaves the item as it was.</summary>
    public delegate bool Reader<T>(object? raw, T current, out T result);

    /// <summary>
    /// Turns a parsed JSON value into a saved field's type (not a list or an array: see the two below);
    /// false leaves the field as it was. Called by the compiler's code.
    /// </summary>
    public static bool TryRead<T>(object? raw, T current, out T result)
    {
        if (TryConvert(raw, typeof(T), current, out var converted))
        {
            result = (T)converted!;
            return true;
        }
        result = current;
        return false;
    }

    /// <summary>A JSON array as an array, each item read by <paramref name="item"/> or left at its default.</summary>
    public static bool TryReadArray<T>(object? raw, Reader<T> item, out T[] result)
    {
        bool read = TryReadList(raw, item, out var list);
        result = read ? list.ToArray() : [];
        return read;
    }

    /// <summary>A JSON array as a list, each item read by <paramref name="item"/> or left at its default.</summary>
    public static bool TryReadList<T>(object? raw, Reader<T> item, out List<T> result)
    {
        result = [];
        if (raw is not List<object?> items) return false;
        result.Capacity = items.Count;
        foreach (var value in items) result.Add(item(value, default!, out var converted) ? converted : default!);
        return true;
    }

    /// <summary>Turns a parsed JSON value into a field's type; false leaves the field as it was.</summary>
    static bool TryConvert(object? raw, Type type, object? current, out object? result)
    {
        result = null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (raw is null) return true;
            type = underlying;
        }
        try
        {
            if (type == typeof(string))
            {
                result = raw switch
                {
                    null => null,
                    string s => s,
                    bool b => b ? "True" : "False",
                    double d => d.ToString("R", CultureInfo.InvariantCulture),
                    IConvertible c => c.ToString(CultureInfo.InvariantCulture),
                    _ => Json.Write(raw),
                };
                return true;
            }
            if (type == typeof(bool))
            {
                if (raw is bool b) { result = b; return true; }
                if (raw is long l) { result = l != 0; return true; }
                return false;
            }
            if (type.IsEnum)
            {
                if (raw is long l) { result = Enum.ToObject(type, l); return true; }
                if (raw is string s && Enum.TryParse(type, s, out var parsed)) { result = parsed; return true; }
                return false;
            }
            if (type.IsPrimitive || type == typeof(decimal))
            {
                if (raw is long or double || raw is string)
                {
                    result = Convert.ChangeType(raw, type, CultureInfo.InvariantCulture);
                    return true;
                }
                return false;
            }
            // A list's items need their type at compile time: the compiler's code reads them (TryReadList).
            if (IsListLike(type)) return false;
            if (raw is Dictionary<string, object?> map && !type.IsAbstract && !type.IsInterface)
            {
                var target = current ?? FieldTable.Find(type)?.Create?.Invoke();
                if (target is null || FieldTable.Find(target.GetType()) is null) return false;
                Fill(target, map);
                result = target;
                return true;
            }
            if (raw is null && !type.IsValueType) return true;
            return false;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return false;
        }
    }
}
