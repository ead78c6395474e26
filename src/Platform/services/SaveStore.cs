using System.Buffers;
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace OldHouse.Platform;

/// <summary>A save-store failure: bad record name, missing record or key, corrupt document, or a write that did not land.</summary>
public sealed class SaveStoreException : Exception
{
    public SaveStoreException(string message) : base(message) { }
    public SaveStoreException(string message, Exception inner) : base(message, inner) { }

    /// <summary>The record is there but its document cannot be read as one (not a missing key or a wrong type).</summary>
    public bool corrupt { get; init; }
}

/// <summary>
/// One JSON document per record name in the user's data folder. Writes are atomic (temporary file, flush to disk,
/// rename over the old one, sync the folder); every failure raises <see cref="SaveStoreException"/> so the caller
/// decides what to swallow. Only regular files are ever opened, and a record that links out of the folder is not read.
/// </summary>
public static class SaveStore
{
    /// <summary>The folder records live in; null when there is none and saving is off (see <see cref="offReason"/>).</summary>
    internal static string? folder;
    internal static string offReason = "no data folder was set";

    /// <summary>Records are small; anything bigger is not ours and is refused rather than read into memory.</summary>
    internal const int MaxRecordBytes = 1 << 20;
    internal const int MaxDepth = 32;

    const int MaxNameLength = 64;
    const string TempSuffix = ".tmp";
    static readonly object gate = new();

    /// <summary>The folder records live in; raises when saving is off.</summary>
    public static string Folder => folder != null ? Path.GetFullPath(folder) : throw Off();

    /// <summary>
    /// Where the host keeps records: the given folder, else the user's data folder. Without one the game runs
    /// without saving, after one warning. Temporary files of a write that was cut short are removed.
    /// </summary>
    internal static void UseFolder(string? dir)
    {
        string? why = null;
        dir ??= DefaultFolder(out why);
        folder = dir;
        if (dir == null)
        {
            offReason = why!;
            Log.Warning($"progress will not be saved: {why}");
            return;
        }
        RemoveLeftovers(Path.GetFullPath(dir));
    }

    internal static string? DefaultFolder(out string? why) => DefaultFolder(
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
        Directory.Exists, out why);

    /// <summary>The platform's data folder, or null (with the reason) when there is no usable home to put it in.</summary>
    internal static string? DefaultFolder(OSPlatform os, Func<string, string?> env, string localAppData, Func<string, bool> folderExists, out string? why)
    {
        why = null;
        if (os == OSPlatform.Windows)
        {
            var local = env("LOCALAPPDATA");
            if (string.IsNullOrEmpty(local)) local = localAppData;
            if (!string.IsNullOrEmpty(local) && Path.IsPathRooted(local)) return Path.Combine(local, "OldHouse");
            why = "the local application data folder is not known";
            return null;
        }
        // XDG: a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = env("XDG_DATA_HOME");
        if (os != OSPlatform.OSX && !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "OldHouse");
        // Never the current folder: a relative or missing home means there is nowhere to save.
        var home = env("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) { why = "HOME is not set"; return null; }
        if (!folderExists(home)) { why = $"the home folder {home} does not exist"; return null; }
        return os == OSPlatform.OSX
            ? Path.Combine(home, "Library", "Application Support", "OldHouse")
            : Path.Combine(home, ".local", "share", "OldHouse");
    }

    static SaveStoreException Off() => new($"saving is off: {offReason}");

    /// <summary>A write killed between creating its temporary file and the rename leaves the file behind.</summary>
    static void RemoveLeftovers(string dir)
    {
        if (!Directory.Exists(dir)) return;
        try
        {
            foreach (var path in Directory.EnumerateFiles(dir, "." + "*" + TempSuffix))
            {
                var name = Path.GetFileName(path);
                if (!IsTempName(name) || FileKinds.Of(path) is not (FileKind.Regular or FileKind.Link)) continue;
                TryDelete(path);
                Log.Info($"removed {name}, left by a save that was cut short");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not look for unfinished saves in {dir}: {ex.Message}");
        }
    }

    static string TempName(string record) => "." + record + "." + Guid.NewGuid().ToString("N") + TempSuffix;

    /// <summary>"." + a valid record name + "." + 32 hex digits + ".tmp": what <see cref="TempName"/> makes.</summary>
    internal static bool IsTempName(string name)
    {
        const int Id = 32;
        if (!name.StartsWith('.') || !name.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        int idStart = name.Length - TempSuffix.Length - Id;
        if (idStart < 3 || name[idStart - 1] != '.') return false;
        for (int i = idStart; i < idStart + Id; i++) if (!char.IsAsciiHexDigitLower(name[i]) && !char.IsAsciiDigit(name[i])) return false;
        return IsValidName(name[1..(idStart - 1)], out _);
    }

    public static bool Exists(string record)
    {
        var path = PathOf(record, out bool off);
        return !off && FileKinds.Of(path) != FileKind.Missing;
    }

    /// <summary>Reads a record; a missing, unreadable, oversized, malformed or special one raises.</summary>
    public static SaveRecord Load(string record)
    {
        var path = PathOf(record, out bool off);
        if (off) throw new SaveStoreException($"no save record '{record}' ({offReason})");
        byte[] bytes;
        lock (gate)
        {
            var target = Readable(record, path);
            try
            {
                using var fs = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read);
                if (fs.Length > MaxRecordBytes)
                    throw new SaveStoreException($"save record '{record}' is corrupt: {fs.Length} bytes is more than a record can hold") { corrupt = true };
                bytes = new byte[fs.Length];
                fs.ReadExactly(bytes);
            }
            catch (FileNotFoundException) { throw new SaveStoreException($"no save record '{record}'"); }
            catch (DirectoryNotFoundException) { throw new SaveStoreException($"no save record '{record}'"); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new SaveStoreException($"save record '{record}' could not be read: {ex.Message}", ex);
            }
        }
        return SaveRecord.Parse(record, bytes);
    }

    /// <summary>The file to open for a record: itself, or where its link leads inside the folder; never a FIFO or device.</summary>
    static string Readable(string record, string path)
    {
        var kind = FileKinds.Of(path);
        var target = path;
        if (kind == FileKind.Link)
        {
            FileSystemInfo? final;
            try { final = File.ResolveLinkTarget(path, returnFinalTarget: true); }
            catch (IOException ex) { throw new SaveStoreException($"save record '{record}' is a link that cannot be followed: {ex.Message}", ex); }
            if (final == null) throw new SaveStoreException($"no save record '{record}'");
            target = Path.GetFullPath(final.FullName);
            if (!IsInside(Folder, target))
                throw new SaveStoreException($"save record '{record}' links to {target}, outside the save folder; it was not read");
            kind = FileKinds.Of(target);
        }
        return kind switch
        {
            FileKind.Regular => target,
            FileKind.Missing => throw new SaveStoreException($"no save record '{record}'"),
            _ => throw new SaveStoreException($"save record '{record}' is not a regular file; it was not opened"),
        };
    }

    static bool IsInside(string dir, string path)
    {
        var prefix = Path.TrimEndingDirectorySeparator(dir) + Path.DirectorySeparatorChar;
        var cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return path.StartsWith(prefix, cmp);
    }

    /// <summary>
    /// Replaces a record with these values (float, double, int, long, bool, string, or a JSON value read back
    /// from a record). The old record stays whole until the new one is on disk.
    /// </summary>
    public static void Save(string record, IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var path = PathOf(record, out bool off);
        if (off) throw Off();
        var bytes = Serialize(record, values);
        var dir = Path.GetDirectoryName(path)!;
        // The leading dot keeps temporary files out of the record namespace: a valid name never starts with one.
        var temp = Path.Combine(dir, TempName(record));
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(dir);
                Replaceable(record, path);
                using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
                FileKinds.SyncFolder(dir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or SaveStoreException)
            {
                TryDelete(temp);
                if (ex is SaveStoreException) throw;
                throw new SaveStoreException($"save record '{record}' could not be written: {ex.Message}", ex);
            }
        }
    }

    /// <summary>The record as it will be on disk, refused unless the store's own load reads it back.</summary>
    static byte[] Serialize(string record, IReadOnlyDictionary<string, object?> values)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in values)
            {
                w.WritePropertyName(key);
                WriteValue(w, record, key, value);
            }
            w.WriteEndObject();
        }
        if (buffer.WrittenCount > MaxRecordBytes)
            throw new SaveStoreException($"save record '{record}' was not written: {buffer.WrittenCount} bytes is more than a record can hold; the old record is kept");
        var bytes = buffer.WrittenSpan.ToArray();
        try { SaveRecord.Parse(record, bytes); }
        catch (SaveStoreException ex)
        {
            throw new SaveStoreException($"save record '{record}' was not written: it could not be read back ({ex.Message}); the old record is kept", ex);
        }
        return bytes;
    }

    /// <summary>What is there now may be swapped out: nothing, a record file, or a link (replaced, never followed).</summary>
    static void Replaceable(string record, string path)
    {
        switch (FileKinds.Of(path))
        {
            case FileKind.Missing or FileKind.Link: return;
            case FileKind.Regular:
                if (new FileInfo(path).IsReadOnly)
                    throw new SaveStoreException($"save record '{record}' is read-only; it was left as it is");
                return;
            default:
                throw new SaveStoreException($"save record '{record}' is not a regular file; it was left as it is");
        }
    }

    /// <summary>
    /// Renames a record to another record name, replacing what is there: a record the game cannot read is kept
    /// for a look instead of being overwritten by the next save.
    /// </summary>
    public static void SetAside(string record, string asRecord)
    {
        var from = PathOf(record, out bool off);
        var to = PathOf(asRecord, out _);
        if (off) throw Off();
        lock (gate)
        {
            try
            {
                if (FileKinds.Of(to) is not (FileKind.Missing or FileKind.Regular or FileKind.Link))
                    throw new SaveStoreException($"save record '{asRecord}' is not a regular file; '{record}' was left as it is");
                File.Move(from, to, overwrite: true);
                FileKinds.SyncFolder(Path.GetDirectoryName(from)!);
            }
            catch (FileNotFoundException) { throw new SaveStoreException($"no save record '{record}'"); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new SaveStoreException($"save record '{record}' could not be set aside: {ex.Message}", ex);
            }
        }
    }

    /// <summary>Removes a record; removing one that is not there is fine.</summary>
    public static void Delete(string record)
    {
        var path = PathOf(record, out bool off);
        if (off) return;
        lock (gate)
        {
            try { File.Delete(path); }
            catch (DirectoryNotFoundException) { }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new SaveStoreException($"save record '{record}' could not be deleted: {ex.Message}", ex);
            }
        }
    }

    static void WriteValue(Utf8JsonWriter w, string record, string key, object? value)
    {
        switch (value)
        {
            case float f:
                if (!float.IsFinite(f)) throw Unwritable(record, key, f.ToString());
                w.WriteNumberValue(f);
                break;
            case double d:
                if (!double.IsFinite(d)) throw Unwritable(record, key, d.ToString());
                w.WriteNumberValue(d);
                break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s:
                // A lone surrogate would be written as an escape that no reader can turn back into text.
                if (!IsWellFormed(s)) throw Unwritable(record, key, "a string that is not valid text");
                w.WriteStringValue(s);
                break;
            case JsonElement e: e.WriteTo(w); break;
            case null: w.WriteNullValue(); break;
            default: throw Unwritable(record, key, "a " + value.GetType().Name);
        }
    }

    static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            return false;
        }
        return true;
    }

    static SaveStoreException Unwritable(string record, string key, string what) =>
        new($"save record '{record}' was not written: key '{key}' holds {what}, which a record cannot keep");

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The record's file; a bad name raises even when saving is off, so callers see the same errors everywhere.</summary>
    internal static string PathOf(string record, out bool off)
    {
        if (!IsValidName(record, out var why))
            throw new SaveStoreException($"bad save record name '{record}': {why}");
        off = folder == null;
        return off ? "" : Path.Combine(Folder, record);
    }

    /// <summary>
    /// Names are plain file names: letters, digits, '_', '-', '.'; no leading or trailing dot, no "..",
    /// no Windows device names. So a name can never reach outside the folder on any system.
    /// </summary>
    internal static bool IsValidName(string? record, [NotNullWhen(false)] out string? why)
    {
        why = null;
        if (string.IsNullOrEmpty(record)) { why = "empty"; return false; }
        if (record.Length > MaxNameLength) { why = $"longer than {MaxNameLength} characters"; return false; }
        foreach (char c in record)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' || c == '.'))
            {
                why = "only letters, digits, '_', '-' and '.' are allowed";
                return false;
            }
        if (record[0] == '.' || record[^1] == '.') { why = "must not start or end with '.'"; return false; }
        if (record.Contains("..", StringComparison.Ordinal)) { why = "must not contain '..'"; return false; }
        var stem = record.Split('.')[0].ToUpperInvariant();
        if (stem is "CON" or "PRN" or "AUX" or "NUL" || (stem.Length == 4 && (stem.StartsWith("COM") || stem.StartsWith("LPT")) && char.IsAsciiDigit(stem[3])))
        {
            why = "a reserved device name";
            return false;
        }
        return true;
    }
}

/// <summary>A record read back from the store: keys to JSON values, with typed getters that raise on a missing key or wrong type.</summary>
public sealed class SaveRecord : IReadOnlyDictionary<string, JsonElement>
{
    public string name { get; }
    readonly Dictionary<string, JsonElement> values;

    SaveRecord(string name, Dictionary<string, JsonElement> values) { this.name = name; this.values = values; }

    internal static SaveRecord Parse(string record, byte[] bytes)
    {
        // The JSON reader checks string bytes only when a string is read; check them all now.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
            throw new SaveStoreException($"save record '{record}' is corrupt: it is not UTF-8 text") { corrupt = true };
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = SaveStore.MaxDepth });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SaveStoreException($"save record '{record}' is corrupt: the document is {doc.RootElement.ValueKind}, not an object") { corrupt = true };
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.Clone(); // a repeated key: the last one wins, as most readers do
            return new SaveRecord(record, values);
        }
        catch (JsonException ex)
        {
            throw new SaveStoreException($"save record '{record}' is corrupt: {ex.Message}", ex) { corrupt = true };
        }
    }

    public JsonElement this[string key] => values.TryGetValue(key, out var v) ? v : throw Missing(key);

    public float GetFloat(string key)
    {
        var v = this[key];
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        throw WrongType(key, "a float", v);
    }

    public int GetInt(string key)
    {
        var v = this[key];
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
        throw WrongType(key, "an int", v);
    }

    public string GetString(string key)
    {
        var v = this[key];
        if (v.ValueKind == JsonValueKind.String)
        {
            try { return v.GetString()!; }
            catch (InvalidOperationException) { } // an escaped lone surrogate: not text
        }
        throw WrongType(key, "a string", v);
    }

    public bool GetBool(string key)
    {
        var v = this[key];
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        throw WrongType(key, "a bool", v);
    }

    SaveStoreException Missing(string key) => new($"save record '{name}' has no key '{key}'");

    SaveStoreException WrongType(string key, string wanted, JsonElement v)
    {
        var raw = v.GetRawText();
        if (raw.Length > 40) raw = raw[..40] + "...";
        return new($"save record '{name}': key '{key}' is not {wanted} ({raw})");
    }

    public bool ContainsKey(string key) => values.ContainsKey(key);
    public bool TryGetValue(string key, out JsonElement value) => values.TryGetValue(key, out value);
    public IEnumerable<string> Keys => values.Keys;
    public IEnumerable<JsonElement> Values => values.Values;
    public int Count => values.Count;
    public IEnumerator<KeyValuePair<string, JsonElement>> GetEnumerator() => values.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
