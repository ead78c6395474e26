/*
 * Gives a test its own content root on disk, filled through chained Scene, Resource and Write
 * calls and deleted on Dispose; hosts that read from it should be disposed first.
 */
namespace OldHouse.Tests;

/// <summary>A throw-away content folder with the scenes and resources a test writes into it.</summary>
public sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// The content folder sits inside a uniquely named parent, and Dispose removes that parent so
    /// nothing is left behind.
    /// </summary>
    public readonly string root = Path.Combine(Path.GetTempPath(), "oldhouse-content-" + Guid.NewGuid().ToString("N"), "content");

    public ContentFixture()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "resources"));
    }

    public ContentFixture Scene(string name, string json) => Write(Path.Combine("scenes", name + ".json"), json);
    public ContentFixture Resource(string path, string json) => Write(Path.Combine("resources", path + ".json"), json);

    public ContentFixture Write(string relative, string text)
    {
        var full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(root)!, true); } catch (IOException) { }
    }
}
