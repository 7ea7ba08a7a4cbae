namespace Nightreel.Engine.Storage;

/// <summary>
/// The persistent key-value store. Keys are case-sensitive. Reading a missing key, or a key
/// of another type, gives the supplied default. Writing a key of another type replaces it.
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Makes every write so far durable. The loop calls it once at the end of each frame.</summary>
    void Commit();
}

/// <summary>Observes writes and deletions (the replay trace records them).</summary>
public interface IStoreObserver
{
    /// <summary>Called after a write; <paramref name="value"/> is null for a deletion.</summary>
    void OnStoreChanged(string key, object? value);

    void OnStoreCleared();
}
