/*
 * Keeps preferences in a dictionary so tests need no disk. Values are boxed under the type they
 * were set with, and the getters cast back to exactly that type.
 */
using Lunaveils.Engine.Storage;

namespace Orvani.Lunaveils.Tests.Localisation;

/// <summary>Preferences in memory, surviving as long as the test keeps the object.</summary>
internal sealed class MemoryPreferences : IPreferences
{
    /// <summary>
    /// The default covers only a missing key: after SetInt("k", 1), GetFloat("k") throws
    /// InvalidCastException instead of converting.
    /// </summary>
    private readonly Dictionary<string, object> _values = new();

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? (int)v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) ? (float)v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? (string)v : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value;
    public bool DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    /// <summary>
    /// Leaves the values in place, so the same object can serve a second owner after the first has
    /// disposed it.
    /// </summary>
    public void Dispose() { }
}
