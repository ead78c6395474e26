namespace OldHouse.Tests.Window;

/// <summary>A test class with a folder of its own for the runs' data and scripts, removed afterwards.</summary>
public abstract class TempFolderTest : IDisposable
{
    protected readonly string dir;

    protected TempFolderTest(string prefix) => dir = Directory.CreateTempSubdirectory("oldhouse-" + prefix + "-").FullName;

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }
}
