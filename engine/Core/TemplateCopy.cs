using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The rules by which a template copy copies a field's value: references to objects or components inside
/// the template point to their copies; references to anything outside (materials, paths, other scene
/// objects) are shared; arrays, the lists, dictionaries and sets (and types derived from them) that the
/// copied classes' fields are declared as, and [Serializable] classes and classes with save hooks are
/// copied rather than shared; values of structs are copied as they are.
/// </summary>
public sealed class TemplateCopy
{
    readonly Dictionary<EngineObject, EngineObject> _copies;

    internal TemplateCopy(Dictionary<EngineObject, EngineObject> copies) => _copies = copies;

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "MemberwiseClone")]
    static extern object MemberwiseClone(object value);

    /// <summary>The value a copy's field gets for the template's value.</summary>
    public object? Of(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return _copies.TryGetValue(obj, out var mapped) ? mapped : obj;
            case string or Delegate:
                return value;
            case object?[] items:
                var itemsCopy = (object?[])items.Clone();
                for (int i = 0; i < itemsCopy.Length; i++) itemsCopy[i] = Of(itemsCopy[i]);
                return itemsCopy;
            // An array of structs: its values are copied as they are.
            case Array array:
                return array.Clone();
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (FieldTable.CollectionCopy(type) is { } collection) return collection(value, this);
        if (FieldTable.Find(type) is { CopiedWhole: true })
        {
            // A record with save hooks is copied the way it is saved and loaded, so a copy never shares
            // what the hooks rebuild (a map laid out as arrays, say) with its template.
            var callbacks = value as ISerializationCallbacks;
            callbacks?.OnBeforeSerialize();
            var record = MemberwiseClone(value);
            foreach (var level in FieldTable.Chain(type)) level.Copy?.Invoke(record, record, this);
            (record as ISerializationCallbacks)?.OnAfterDeserialize();
            return record;
        }
        return value;
    }
}
