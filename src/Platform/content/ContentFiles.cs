namespace OldHouse.Platform;

/// <summary>Plain data files under content/ that are not scenes or resources (text tables and the like).</summary>
public static class ContentFiles
{
    /// <summary>
    /// Reads content/PATH (PATH relative, '/'-separated, never leaving the folder). Null when the file is missing or
    /// unreadable; <paramref name="error"/> then says why.
    /// </summary>
    public static string? ReadText(string path, out string? error) => ReadText(GameHost.Require.contentRoot, path, out error);

    public static string? ReadText(string contentRoot, string path, out string? error)
    {
        error = null;
        if (path.Length == 0 || path.Contains("..") || Path.IsPathRooted(path) || path.IndexOf('\\') >= 0)
        {
            error = $"'{path}' is not a path inside content/";
            return null;
        }
        var full = Path.Combine(contentRoot, path);
        try { return File.ReadAllText(full); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex is FileNotFoundException or DirectoryNotFoundException ? "file not found" : ex.Message;
            return null;
        }
    }
}
