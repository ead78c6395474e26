using System.Text;

namespace OldHouse.Platform;

/// <summary>
/// Reads a scenario file: only a regular file (a FIFO would hang the start, /dev/zero would fill the
/// memory), bounded in size, lines and line length. Every refusal is one clear IOException.
/// </summary>
public static class ScenarioFile
{
    public const int MaxBytes = 1 << 20;
    public const int MaxLines = 20_000;

    public static string[] Read(string path)
    {
        // The kind is checked before opening: opening a FIFO already blocks.
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Link)
        {
            // A link is followed to its end, and what it names is checked in turn.
            FileSystemInfo? target;
            try { target = File.ResolveLinkTarget(path, returnFinalTarget: true); }
            catch (IOException) { target = null; }
            kind = target == null ? FileKind.Missing : FileKinds.Of(target.FullName);
        }
        if (kind != FileKind.Regular)
            throw new IOException(kind switch
            {
                FileKind.Missing => "no such file",
                FileKind.Directory => "it is a folder",
                _ => "not a regular file (a device, a pipe or a socket)",
            });
        byte[] bytes;
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
        {
            // Read one byte more than allowed: a file that grew after the check is still caught.
            var buffer = new byte[MaxBytes + 1];
            int n = 0, got;
            while (n < buffer.Length && (got = fs.Read(buffer, n, buffer.Length - n)) > 0) n += got;
            if (n > MaxBytes) throw new IOException($"larger than {MaxBytes / 1024} KiB");
            bytes = buffer[..n];
        }
        string text;
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new IOException("not UTF-8 text"); }
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        if (lines.Length > MaxLines) throw new IOException($"more than {MaxLines} lines");
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].Length > GameConsole.MaxLine)
                throw new IOException($"line {i + 1} is longer than {GameConsole.MaxLine} characters");
        if (lines.Length > 0 && lines[0].StartsWith('\uFEFF')) lines[0] = lines[0][1..];
        return lines;
    }
}
