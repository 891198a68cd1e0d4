using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Writes records (plain classes and structs) to JSON and reads them back. Members are the record's
/// saved fields (public fields, and private ones marked <see cref="SerializeFieldAttribute"/>), named
/// after the field, in declaration order with base-class fields first, without white space. A null text
/// is written as "", a null list or array as []. Reading sets only the members present in the text and
/// leaves every other field as it was.
/// </summary>
public static class JsonRecord
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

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

    /// <summary>The saved fields of a type, in the order they are written.</summary>
    public static IReadOnlyList<FieldInfo> SavedFields(Type type) => FieldCache.GetOrAdd(type, FindSavedFields);

    // The records are the application's own classes (the client's models, a component's saved values),
    // from assemblies that a build compiled ahead of time keeps whole (see the app's project), and the
    // lists and arrays are the ones their fields are declared as, which that code makes itself.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Instantiation.ReflectedTypesAreKept)]
    static FieldInfo[] FindSavedFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Insert(0, t);
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(IsSaved)
                // Declaration order, which the metadata tokens give; a build compiled ahead of time has no
                // tokens, and lists the fields in declaration order already (the sort keeps that order).
                .OrderBy(f => f.HasMetadataToken() ? f.MetadataToken : 0);
            fields.AddRange(declared);
        }
        return fields.ToArray();
    }

    static bool IsSaved(FieldInfo field)
    {
        if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute), false)) return false;
        if (field.Name.Contains('<')) return false;
        return field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute), inherit: false);
    }

    internal static void WriteObject(Utf8JsonWriter writer, object record)
    {
        if (record is ISerializationCallbacks hooks) hooks.OnBeforeSerialize();
        writer.WriteStartObject();
        foreach (var field in SavedFields(record.GetType()))
        {
            writer.WritePropertyName(field.Name);
            WriteField(writer, field.FieldType, field.GetValue(record));
        }
        writer.WriteEndObject();
    }

    static void WriteField(Utf8JsonWriter writer, Type type, object? value)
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
        foreach (var field in SavedFields(record.GetType()))
        {
            if (!map.TryGetValue(field.Name, out var raw)) continue;
            if (TryConvert(raw, field.FieldType, field.GetValue(record), out var converted))
                field.SetValue(record, converted);
        }
        if (record is ISerializationCallbacks hooks) hooks.OnAfterDeserialize();
    }

    /// <summary>Turns a parsed JSON value into a field's type; false leaves the field as it was.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Instantiation.ReflectedTypesAreKept)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Instantiation.ReflectedTypesAreKept)]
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
            if (IsListLike(type))
            {
                if (raw is not List<object?> items) return false;
                var element = ElementType(type)!;
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                foreach (var item in items)
                    list.Add(TryConvert(item, element, null, out var converted) ? converted : Default(element));
                if (type.IsArray)
                {
                    var array = Array.CreateInstance(element, list.Count);
                    list.CopyTo(array, 0);
                    result = array;
                }
                else result = list;
                return true;
            }
            if (raw is Dictionary<string, object?> map && !type.IsAbstract && !type.IsInterface)
            {
                var target = current ?? Activator.CreateInstance(type);
                if (target is null) return false;
                Fill(target, map);
                result = target;
                return true;
            }
            if (raw is null && !type.IsValueType) return true;
            return false;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or MissingMethodException)
        {
            return false;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Instantiation.ReflectedTypesAreKept)]
    static object? Default(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;
}
