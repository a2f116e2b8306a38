using System.Text.Json;
using Vexa.Platform.Logging;

namespace Vexa.Platform.Storage;

/// <summary>
/// The plain preferences store: integers and texts by key, saved as a small JSON object after every
/// change (integers as JSON numbers, texts as JSON strings), owner-only. An unreadable file is set
/// aside and the store starts empty, so a damaged file never stops the app from starting; a file
/// with values of an unexpected kind keeps the others.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>The longest text kept. Preferences are short (a language tag, a flag); anything longer
    /// is not one, and keeping it would cost memory and a slow save on every change.</summary>
    public const int MaxTextLength = 4096;

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly AppLog _log;
    private readonly Func<DateTimeOffset> _now;

    /// <param name="path">The JSON file; null keeps everything in memory only.</param>
    public Preferences(string? path, AppLog? log = null, Func<DateTimeOffset>? now = null)
    {
        _path = path;
        _log = log ?? AppLog.Null;
        _now = now ?? (() => DateTimeOffset.UtcNow);
        if (_path is not null)
        {
            Load(_path);
        }
    }

    /// <summary>The store in the user's config folder.</summary>
    public static Preferences OpenDefault(AppLog log) => new(Path.Combine(AppPaths.ConfigDirectory, FileName), log);

    public string? FilePath => _path;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0) => TryGetInt(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => TryGetString(key, out var v) ? v : defaultValue;

    /// <summary>True only when the key holds an integer (a text under the key does not count).</summary>
    public bool TryGetInt(string key, out int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var v) && v is int i)
            {
                value = i;
                return true;
            }
        }

        value = 0;
        return false;
    }

    public bool TryGetString(string key, out string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var v) && v is string s)
            {
                value = s;
                return true;
            }
        }

        value = string.Empty;
        return false;
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length > MaxTextLength)
        {
            // the key is named, never the value
            _log.Error($"Preferences: a text of {value.Length} characters for {key} was not stored (at most {MaxTextLength})");
            return;
        }
        Set(key, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key))
            {
                Save();
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            Save();
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            Save();
        }
    }

    private void Save()
    {
        if (_path is null)
        {
            return;
        }

        try
        {
            AtomicFile.Write(_path, Serialize(), AppPaths.PrivateFileMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory and the next change writes the whole store again.
            _log.Error($"Preferences: could not save {_path} ({e.GetType().Name}: {e.Message})");
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (value is int i)
                {
                    json.WriteNumber(key, i);
                }
                else
                {
                    json.WriteString(key, (string)value);
                }
            }

            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Load(string path)
    {
        AtomicFile.CleanStaleTemps(path, _now());
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            AppPaths.MakePrivate(path);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences: cannot read {path} ({e.GetType().Name}); starting empty");
            return;
        }

        var dropped = new List<int>();
        var tooLong = new List<int>();
        var problem = Parse(bytes, _values, dropped, tooLong);
        if (problem is null && dropped.Count == 0 && tooLong.Count == 0)
        {
            return;
        }

        if (problem is not null)
        {
            _values.Clear();
        }

        var aside = AtomicFile.SetAside(path, _now());
        // The reason names a position, never content: old builds kept passwords in this file.
        var kept = aside is null ? "could not be moved aside" : "kept as " + Path.GetFileName(aside);
        if (problem is not null)
        {
            _log.Error($"Preferences: {Path.GetFileName(path)} is unreadable ({problem}); {kept}; starting empty");
            return;
        }

        var why = new List<string>();
        if (dropped.Count > 0) why.Add($"entries that are neither an integer nor a text (entry {string.Join(", ", dropped)})");
        if (tooLong.Count > 0) why.Add($"texts longer than {MaxTextLength} characters (entry {string.Join(", ", tooLong)})");
        _log.Error($"Preferences: {Path.GetFileName(path)} has {string.Join(" and ", why)}; " +
                   $"the original is {kept}; the other values are kept");
        Save();
    }

    /// <returns>Null when the file was read (entries of another kind listed in <paramref name="dropped"/>), else why not.</returns>
    private static string? Parse(byte[] bytes, Dictionary<string, object> into, List<int> dropped, List<int> tooLong)
    {
        // A byte order mark is what some editors put first; the content after it is what counts.
        var content = bytes.AsMemory();
        if (content.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            content = content[3..];
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(content, new JsonDocumentOptions { AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            return $"not valid JSON near line {(e.LineNumber ?? 0) + 1}";
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "not a JSON object";
            }

            var n = 0;
            try
            {
                foreach (var property in doc.RootElement.EnumerateObject())
                {
                    n++;
                    switch (property.Value.ValueKind)
                    {
                        case JsonValueKind.Number when property.Value.TryGetInt32(out var i):
                            into[property.Name] = i;
                            break;
                        case JsonValueKind.String:
                            var text = property.Value.GetString()!;
                            if (text.Length > MaxTextLength) tooLong.Add(n);
                            else into[property.Name] = text;
                            break;
                        default:
                            dropped.Add(n);
                            break;
                    }
                }
            }
            catch (InvalidOperationException)
            {
                // Text that is not UTF-8 (a name or a value): the parser only finds out when it is read.
                return $"entry {n} is not valid UTF-8 text";
            }
        }

        return null;
    }
}
