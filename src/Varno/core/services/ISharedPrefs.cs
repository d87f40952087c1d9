namespace Corvane.Varno;

/// <summary>The key-value preferences store of integers and texts that the backend client keeps its state in.</summary>
public interface ISharedPrefs
{
    void DeleteKey(string key);
    void Save();
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
}
