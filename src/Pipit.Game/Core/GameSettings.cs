using System.Globalization;

namespace Pipit.Game.Core;

/// <summary>Values from settings.json (defaults beside the program, overridden from the data folder or --settings), flattened to "a.b" keys.</summary>
public sealed class GameSettings
{
    private readonly Dictionary<string, string> _values;

    public GameSettings(IDictionary<string, string>? values = null)
        => _values = new Dictionary<string, string>(values ?? new Dictionary<string, string>(), StringComparer.Ordinal);

    public static GameSettings Empty => new();

    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Values => _values;

    /// <summary>Every key the game has asked for, so that a test can hold them against the settings' rules.</summary>
    public IReadOnlyCollection<string> Asked
    {
        get { lock (_asked) return _asked.ToArray(); }
    }

    private bool TryGet(string key, out string value)
    {
        lock (_asked) _asked.Add(key);
        return _values.TryGetValue(key, out value!);
    }

    public string GetString(string key, string fallback = "") => TryGet(key, out var v) ? v : fallback;

    public int GetInt(string key, int fallback = 0)
        => TryGet(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;

    public float GetFloat(string key, float fallback = 0f)
        => TryGet(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;

    public bool GetBool(string key, bool fallback = false)
        => TryGet(key, out var v) && bool.TryParse(v, out var b) ? b : fallback;

    public GameSettings With(string key, string value)
    {
        var copy = new Dictionary<string, string>(_values) { [key] = value };
        return new GameSettings(copy);
    }
}
