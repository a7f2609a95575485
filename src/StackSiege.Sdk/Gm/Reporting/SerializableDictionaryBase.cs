/*
 * Wraps a Dictionary so that its content survives a serializer that handles arrays but not
 * dictionaries. Everyday calls go straight to the inner dictionary, which alone holds the live
 * data. OnBeforeSerialize copies the pairs into two parallel arrays, and OnAfterDeserialize
 * rebuilds the dictionary from them and drops them. Subclasses supply SetValue and GetValue, which
 * convert between a live value and its stored form.
 */
using System.Collections;
using StackSiege.Platform.Json;

namespace StackSiege.Sdk.Gm.Reporting;

/// <summary>
/// A dictionary the field-name serializer can store: the pairs travel as the parallel arrays
/// <c>m_keys</c> and <c>m_values</c>, the inner dictionary is never written.
/// </summary>
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage> : IDictionary<TKey, TValue>, IDictionary, ISerializationCallbackReceiver
    where TKey : notnull
{
    /// <summary>
    /// Index i here belongs to index i in m_values. The field names are part of the stored form, so
    /// renaming either one orphans saved data.
    /// </summary>
    [SerializeField]
    private TKey[]? m_keys;

    [SerializeField]
    private TValueStorage[]? m_values;

    private readonly Dictionary<TKey, TValue> _dict = new();

    public TValue this[TKey key]
    {
        get => _dict[key];
        set => _dict[key] = value;
    }

    public ICollection<TKey> Keys => _dict.Keys;

    public ICollection<TValue> Values => _dict.Values;

    public int Count => _dict.Count;

    public bool IsReadOnly => false;

    public void Add(TKey key, TValue value) => _dict.Add(key, value);

    public bool ContainsKey(TKey key) => _dict.ContainsKey(key);

    public bool Remove(TKey key) => _dict.Remove(key);

    public bool TryGetValue(TKey key, out TValue value) => _dict.TryGetValue(key, out value!);

    public void Clear() => _dict.Clear();

    public void Add(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)_dict).Add(item);

    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)_dict).Contains(item);

    public bool Remove(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)_dict).Remove(item);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => ((ICollection<KeyValuePair<TKey, TValue>>)_dict).CopyTo(array, arrayIndex);

    /// <summary>
    /// Returns the struct enumerator, so a foreach over this type needs no heap allocation for it;
    /// the interface versions box it.
    /// </summary>
    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => _dict.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => _dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _dict.GetEnumerator();

    object? IDictionary.this[object key]
    {
        get => ((IDictionary)_dict)[key];
        set => ((IDictionary)_dict)[key] = value;
    }

    ICollection IDictionary.Keys => _dict.Keys;

    ICollection IDictionary.Values => _dict.Values;

    bool IDictionary.IsFixedSize => false;

    bool ICollection.IsSynchronized => false;

    object ICollection.SyncRoot => ((ICollection)_dict).SyncRoot;

    void IDictionary.Add(object key, object? value) => ((IDictionary)_dict).Add(key, value);

    bool IDictionary.Contains(object key) => ((IDictionary)_dict).Contains(key);

    IDictionaryEnumerator IDictionary.GetEnumerator() => ((IDictionary)_dict).GetEnumerator();

    void IDictionary.Remove(object key) => ((IDictionary)_dict).Remove(key);

    void ICollection.CopyTo(Array array, int index) => ((ICollection)_dict).CopyTo(array, index);

    /// <summary>
    /// Fresh arrays of exactly Count slots are filled in one pass, so both share an order and a
    /// length: {a: 1, b: 2} becomes [a, b] and [1, 2].
    /// </summary>
    public void OnBeforeSerialize()
    {
        var count = _dict.Count;
        m_keys = new TKey[count];
        m_values = new TValueStorage[count];
        var i = 0;
        foreach (var pair in _dict)
        {
            m_keys[i] = pair.Key;
            SetValue(m_values, i, pair.Value);
            i++;
        }
    }

    public void OnAfterDeserialize()
    {
        // Without two arrays of equal length the pairs cannot be matched, so the present content
        // is left untouched.
        if (m_keys is null || m_values is null || m_keys.Length != m_values.Length)
            return;
        _dict.Clear();
        for (var i = 0; i < m_keys.Length; i++)
        {
            // A hand-edited or damaged store may hold a null key; skip it instead of failing the whole read.
            if (m_keys[i] is null)
                continue;
            // The indexer lets the last of two equal keys win, where Add would throw and abort the
            // read.
            this[m_keys[i]] = GetValue(m_values, i);
        }
        // Dropped once consumed; the next OnBeforeSerialize builds new ones.
        m_keys = null;
        m_values = null;
    }

    /// <summary>
    /// Must write slot i of storage, in a form that GetValue can turn back into an equal value.
    /// </summary>
    protected abstract void SetValue(TValueStorage[] storage, int i, TValue value);

    protected abstract TValue GetValue(TValueStorage[] storage, int i);
}
