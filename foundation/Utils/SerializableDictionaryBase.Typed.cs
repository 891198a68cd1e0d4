using System.Collections;
using System.Runtime.Serialization;
using Engine;

namespace ZorbitUtils;

/// <summary>
/// A map that a writer knowing only arrays and records can save: before saving it lays its entries out
/// as the parallel arrays "m_keys" and "m_values", after loading it rebuilds the map from them. Values
/// are saved in their storage form, which derived classes convert to and from.
/// </summary>
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage> : SerializableDictionaryBase,
    IDictionary<TKey, TValue>, IDictionary, ISerializable, IDeserializationCallback, ISerializationCallbacks
    where TKey : notnull
{
    readonly Dictionary<TKey, TValue> m_dict;

    [SerializeField] TKey[]? m_keys;
    [SerializeField] TValueStorage[]? m_values;

    // The arrays laid out by our own last save. The reader sets only the members a text names, so an
    // array still identical to one of these was not part of the text that was just loaded.
    TKey[]? _savedKeys;
    TValueStorage[]? _savedValues;

    protected SerializableDictionaryBase() => m_dict = new Dictionary<TKey, TValue>();

    protected abstract void SetValue(TValueStorage[] storage, int i, TValue value);

    protected abstract TValue GetValue(TValueStorage[] storage, int i);

    public void OnBeforeSerialize()
    {
        int n = m_dict.Count;
        m_keys = new TKey[n];
        m_values = new TValueStorage[n];
        int i = 0;
        foreach (var pair in m_dict)
        {
            m_keys[i] = pair.Key;
            SetValue(m_values, i, pair.Value);
            i++;
        }
        _savedKeys = m_keys;
        _savedValues = m_values;
    }

    public void OnAfterDeserialize()
    {
        var keys = ReferenceEquals(m_keys, _savedKeys) ? null : m_keys;
        var values = ReferenceEquals(m_values, _savedValues) ? null : m_values;
        if (keys is null || values is null || keys.Length != values.Length) return;

        m_dict.Clear();
        for (int i = 0; i < keys.Length; i++)
        {
            // A saved form from disk may hold a null key; the entry is dropped instead of failing the load.
            if (keys[i] is null)
            {
                Log.Warning("A saved map entry without a key was skipped.");
                continue;
            }
            m_dict[keys[i]] = GetValue(values, i);
        }
        m_keys = null;
        m_values = null;
        _savedKeys = null;
        _savedValues = null;
    }

    public TValue this[TKey key]
    {
        get => m_dict[key];
        set => m_dict[key] = value;
    }

    public ICollection<TKey> Keys => m_dict.Keys;

    public ICollection<TValue> Values => m_dict.Values;

    public int Count => m_dict.Count;

    public bool IsReadOnly => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).IsReadOnly;

    public bool ContainsKey(TKey key) => m_dict.ContainsKey(key);

    public void Add(TKey key, TValue value) => m_dict.Add(key, value);

    public bool Remove(TKey key) => m_dict.Remove(key);

    public bool TryGetValue(TKey key, out TValue value) => m_dict.TryGetValue(key, out value!);

    public void Add(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Add(item);

    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Contains(item);

    public bool Remove(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Remove(item);

    public void Clear() => m_dict.Clear();

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).CopyTo(array, arrayIndex);

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => m_dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_dict.GetEnumerator();

    object? IDictionary.this[object key]
    {
        get => ((IDictionary)m_dict)[key];
        set => ((IDictionary)m_dict)[key] = value;
    }

    ICollection IDictionary.Keys => ((IDictionary)m_dict).Keys;

    ICollection IDictionary.Values => ((IDictionary)m_dict).Values;

    bool IDictionary.IsFixedSize => ((IDictionary)m_dict).IsFixedSize;

    bool IDictionary.IsReadOnly => ((IDictionary)m_dict).IsReadOnly;

    bool ICollection.IsSynchronized => ((ICollection)m_dict).IsSynchronized;

    object ICollection.SyncRoot => ((ICollection)m_dict).SyncRoot;

    void IDictionary.Add(object key, object? value) => ((IDictionary)m_dict).Add(key, value);

    bool IDictionary.Contains(object key) => ((IDictionary)m_dict).Contains(key);

    IDictionaryEnumerator IDictionary.GetEnumerator() => ((IDictionary)m_dict).GetEnumerator();

    void IDictionary.Remove(object key) => ((IDictionary)m_dict).Remove(key);

    void ICollection.CopyTo(Array array, int index) => ((ICollection)m_dict).CopyTo(array, index);

#pragma warning disable SYSLIB0051 // the legacy serialization hooks are passed on as the map itself offers them
    void ISerializable.GetObjectData(SerializationInfo info, StreamingContext context) => m_dict.GetObjectData(info, context);
#pragma warning restore SYSLIB0051

    void IDeserializationCallback.OnDeserialization(object? sender) => m_dict.OnDeserialization(sender);
}
