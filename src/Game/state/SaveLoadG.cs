using System.Globalization;
using System.Text.Json;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// The six values that outlive a run (look sensitivity, furthest chapter, four achievements) in the record
/// "save.txt". Store errors never reach the player: the game goes on with the values in memory.
/// </summary>
public sealed class SaveLoadG : Behaviour
{
    public const string Record = "save.txt";
    /// <summary>Where a record that cannot be read is kept, so no save overwrites it.</summary>
    public const string SetAsideRecord = "save.txt.bad";

    // Awake, not Start: the menus read the saved sensitivity and achievements when they start.
    protected override void Awake()
    {
        try
        {
            if (SaveStore.Exists(Record)) LoadData();
            else SaveData();
        }
        catch (SaveStoreException ex) { Log.Warning("save: " + ex.Message); }
    }

    /// <summary>Writes all six values, in their order, over the whole record.</summary>
    public static void SaveData()
    {
        try
        {
            SaveStore.Save(Record, new Dictionary<string, object?>
            {
                ["Sensitivity"] = VariblesGlobal.Sensitivity,
                ["Level"] = VariblesGlobal.Level,
                ["Achievement1"] = VariblesGlobal.Achievement1,
                ["Achievement2"] = VariblesGlobal.Achievement2,
                ["Achievement3"] = VariblesGlobal.Achievement3,
                ["Achievement4"] = VariblesGlobal.Achievement4,
            });
        }
        catch (SaveStoreException ex) { Log.Warning("save: " + ex.Message); }
    }

    /// <summary>
    /// Reads the record key by key into the global state, then writes it back. A missing key or a value that is
    /// not a number ends the load there: what was read stays, the rest keeps its value, nothing is written.
    /// </summary>
    public static void LoadData()
    {
        SaveRecord r;
        try { r = SaveStore.Load(Record); }
        catch (SaveStoreException ex)
        {
            if (ex.corrupt) SetAside(ex);
            return;
        }
        if (!Float(r, "Sensitivity", ref VariblesGlobal.Sensitivity)) return;
        if (!Int(r, "Level", ref VariblesGlobal.Level)) return;
        if (!Int(r, "Achievement1", ref VariblesGlobal.Achievement1)) return;
        if (!Int(r, "Achievement2", ref VariblesGlobal.Achievement2)) return;
        if (!Int(r, "Achievement3", ref VariblesGlobal.Achievement3)) return;
        if (!Int(r, "Achievement4", ref VariblesGlobal.Achievement4)) return;
        SaveData();
    }

    // A record that is not a record at all is kept beside, and the run goes on with the values in memory.
    static void SetAside(SaveStoreException why)
    {
        Log.Warning($"save: {why.Message}; kept as {SetAsideRecord}, starting from the values in memory");
        try { SaveStore.SetAside(Record, SetAsideRecord); }
        catch (SaveStoreException ex) { Log.Warning("save: " + ex.Message); return; }
        SaveData();
    }

    // The values are read as text, as the record was meant to be read: a number, or a string holding one.
    // A field is only assigned a value that converted.
    static string? Text(SaveRecord r, string key)
    {
        if (!r.TryGetValue(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number) return v.GetRawText();
        if (v.ValueKind != JsonValueKind.String) return null;
        try { return v.GetString(); }
        catch (InvalidOperationException) { return null; } // an escaped lone surrogate is no text
    }

    static bool Float(SaveRecord r, string key, ref float field)
    {
        if (!float.TryParse(Text(r, key), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value)) return false;
        field = value;
        return true;
    }

    static bool Int(SaveRecord r, string key, ref int field)
    {
        if (!int.TryParse(Text(r, key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return false;
        field = value;
        return true;
    }
}
