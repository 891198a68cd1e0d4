namespace ZorbitUtils;

/// <summary>Common base of the serializable maps, so that tools can recognise them whatever their types.</summary>
public abstract class SerializableDictionaryBase
{
    /// <summary>The live map of a serializable dictionary: a plain hash map with no behaviour of its own.</summary>
    public class Dictionary<TKey, TValue> : System.Collections.Generic.Dictionary<TKey, TValue> where TKey : notnull
    {
        public Dictionary() { }

        public Dictionary(IDictionary<TKey, TValue> dictionary) : base(dictionary) { }

        public Dictionary(IEqualityComparer<TKey>? comparer) : base(comparer) { }
    }
}
