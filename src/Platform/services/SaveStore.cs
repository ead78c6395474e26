namespace OldHouse.Platform;

/// <summary>One JSON document per record name in the user's data folder.</summary>
public static class SaveStore
{
    internal static string folder = "";
    internal static string DefaultFolder() => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "OldHouse");
}
