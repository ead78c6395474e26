using System.Text;
using BenchmarkDotNet.Attributes;
using OldHouse.Platform;

namespace OldHouse.Bench;

/// <summary>
/// Loading a generated scene of many objects: groups of shaped parts with a prefab instance in each group. The
/// scene is written at run time into the bench's throw-away folder, next to a copy of the game's resources. Time
/// should grow in step with the number of objects.
/// </summary>
[ShortRunJob]
public class ContentLoadBench : HostBench
{
    [Params(12_500, 50_000, 100_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        var source = ContentLoader.FindContentRoot() ?? throw new DirectoryNotFoundException("content/");
        bench = new BenchHost(7, folder =>
        {
            var root = Path.Combine(folder, "content");
            foreach (var dir in new[] { "resources", "sounds", "input", "text" })
                if (Directory.Exists(Path.Combine(source, dir))) Copy(Path.Combine(source, dir), Path.Combine(root, dir));
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "scenes", "generated.json"), Generate(Objects));
            File.WriteAllText(Path.Combine(root, "scenes", "empty.json"), """{ "name": "empty" }""");
            return root;
        });
    }

    /// <summary>The generated scene built and woken from its file, then released (into an empty scene).</summary>
    [Benchmark]
    public int LoadAndRelease()
    {
        bench.host.LoadScene("generated");
        int n = bench.host.objectCount;
        bench.host.LoadScene("empty");
        return n;
    }

    /// <summary>Groups of 25 objects: a root, 17 parts and a chair prefab of 7.</summary>
    static string Generate(int objects)
    {
        var sb = new StringBuilder("{ \"name\": \"generated\", \"objects\": [\n");
        int groups = objects / 25;
        for (int g = 0; g < groups; g++)
        {
            if (g > 0) sb.Append(",\n");
            sb.Append("{ \"name\": \"group").Append(g).Append("\", \"position\": [").Append(g % 100).Append(", 0, ").Append(g / 100).Append("], \"children\": [");
            for (int i = 0; i < 17; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append("{ \"name\": \"part").Append(g).Append('_').Append(i).Append("\", \"position\": [0, ").Append((i * 0.1).ToString(System.Globalization.CultureInfo.InvariantCulture))
                  .Append(", 0], \"components\": [ { \"type\": \"MeshRenderer\", \"shape\": \"Box\", \"size\": [0.1, 0.1, 0.1], \"color\": \"#806040\" } ] }");
            }
            sb.Append(", { \"prefab\": \"props/chair\", \"name\": \"chair").Append(g).Append("\" } ] }");
        }
        return sb.Append("\n] }").ToString();
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
