/*
 * Holds the stored values in a dictionary with ordinal keys. Each setter goes through Set, which
 * changes the dictionary first, then calls the subclass hook, then the observer; deletions keep
 * the same order. A subclass adds persistence by overriding the hooks and Commit, which do nothing
 * here, and fills the dictionary through Load, which calls neither hook nor observer.
 */
namespace Nightreel.Engine.Storage;

/// <summary>The in-memory store of the headless host; also the cache in front of the desktop store.</summary>
public class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public IStoreObserver? Observer { get; set; }

    public IReadOnlyDictionary<string, object> Values => values;

    /// <summary>
    /// The stored type must match exactly: after SetInt("a", 1), GetFloat("a", 5f) gives 5, because
    /// a boxed int does not match float.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    /// <summary>
    /// Null is replaced before storing, since a null value tells the observer that the key was
    /// deleted.
    /// </summary>
    public void SetString(string key, string value) => Set(key, value ?? "");

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        // Deleting a missing key calls neither the hook nor the observer.
        if (values.Remove(key))
        {
            OnDeleted(key);
            Observer?.OnStoreChanged(key, null);
        }
    }

    public void DeleteAll()
    {
        values.Clear();
        OnCleared();
        Observer?.OnStoreCleared();
    }

    public virtual void Commit()
    {
    }

    /// <summary>Fills the cache without notifying anyone (used when loading from disk).</summary>
    protected void Load(string key, object value) => values[key] = value;

    protected virtual void OnWritten(string key, object value)
    {
    }

    protected virtual void OnDeleted(string key)
    {
    }

    protected virtual void OnCleared()
    {
    }

    private void Set(string key, object value)
    {
        values[key] = value;
        OnWritten(key, value);
        Observer?.OnStoreChanged(key, value);
    }
}
