/*
 * Stores integers and strings by key, with changes held in memory until Save.
 */
namespace SnowballArena.Engine.Platform;

public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    /// <summary>
    /// Tells a stored 0 from GetInt's default 0.
    /// </summary>
    bool HasKey(string key);
    void DeleteKey(string key);
    void Save();
}
