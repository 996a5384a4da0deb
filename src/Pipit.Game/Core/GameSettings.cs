using System.Globalization;

namespace Pipit.Game.Core;

/// <summary>Values from settings.json (defaults beside the program, overridden from the data folder or --settings), flattened to "a.b" keys.</summary>
public sealed class GameSettings
{
    private readonly Dictionary<string, string> _values;

    public GameSettings(IDictionary<string, string>? values = null)
        => _values = new Dictionary<string, string>(values ?? new Dictionary<string, string>(), StringComparer.Ordinal);

    public static GameSettings Empty => new();

    public IReadOnlyDictionary<string, string> Values => _values;

    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v : fallback;

    public int GetInt(string key, int fallback = 0)
        => _values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;

    public float GetFloat(string key, float fallback = 0f)
        => _values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;

    public bool GetBool(string key, bool fallback = false)
        => _values.TryGetValue(key, out var v) && bool.TryParse(v, out var b) ? b : fallback;

    public GameSettings With(string key, string value)
    {
        var copy = new Dictionary<string, string>(_values) { [key] = value };
        return new GameSettings(copy);
    }
}
