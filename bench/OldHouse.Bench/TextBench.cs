using System.Text;
using BenchmarkDotNet.Attributes;
using OldHouse.Game;
using OldHouse.Platform;

namespace OldHouse.Bench;

/// <summary>Refilling the text table, and a headless frame of a canvas of 100 labels, plain or bound to text keys.</summary>
public class TextBench : HostBench
{
    int flip;

    [Params(false, true)]
    public bool Localised;

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchHost(1, folder =>
        {
            var content = Path.Combine(folder, "content");
            Directory.CreateDirectory(Path.Combine(content, "scenes"));
            Directory.CreateDirectory(Path.Combine(content, "text"));
            var real = ContentLoader.FindContentRoot() ?? throw new InvalidOperationException("no content folder");
            foreach (var l in TextTables.Languages)
                File.Copy(Path.Combine(real, "text", l + ".json"), Path.Combine(content, "text", l + ".json"));
            File.WriteAllText(Path.Combine(content, "scenes", "labels.json"), Scene(Localised));
            return content;
        });
        host.LoadScene("labels");
        for (int i = 0; i < 60; i++) host.Step(1f / 60f);
    }

    /// <summary>A canvas of 100 labels (each with a key when localised) and the seven signs.</summary>
    static string Scene(bool localised)
    {
        var sb = new StringBuilder("""{ "name": "labels", "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ], "children": [""");
        for (int i = 0; i < 100; i++)
        {
            var key = VariblesGlobalText.Keys[i % VariblesGlobalText.Keys.Length];
            sb.Append(i > 0 ? "," : "").Append($$"""{ "name": "label{{i}}", "components": [ { "type": "RectTransform", "anchoredPosition": [{{i % 10 * 150}}, {{i / 10 * 60}}] }, { "type": "Label", "text": "{{key}}" }""");
            if (localised) sb.Append($$""", { "type": "TextKey", "key": "{{key}}" }""");
            sb.Append(" ] }");
        }
        sb.Append("] }");
        for (int n = 1; n <= 7; n++)
            sb.Append($$""", { "name": "sign{{n}}", "components": [ { "type": "TextMesh" }{{(localised ? $$""", { "type": "Pictures", "Number": {{n}} }""" : "")}} ] }""");
        return sb.Append("] }").ToString();
    }

    /// <summary>Every key and object name to English, then a translation over it.</summary>
    [Benchmark]
    public void Refill() => VariblesGlobalText.Fill((flip++ & 1) == 0 ? "Russian" : "Japanese");

    /// <summary>A steady frame: labels and signs only check whether the table changed.</summary>
    [Benchmark]
    public void Frame() => host.Step(1f / 60f);

    /// <summary>A language switch and the frame in which every label and sign takes its new text.</summary>
    [Benchmark]
    public void SwitchAndFrame()
    {
        VariblesGlobalText.Fill((flip++ & 1) == 0 ? "German" : "Turkish");
        host.Step(1f / 60f);
    }
}
