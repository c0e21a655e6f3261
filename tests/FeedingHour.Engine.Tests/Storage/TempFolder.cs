using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed when the test ends, with a captured log.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "feeding-hour-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Log = new Log(Capture);
    }

    public string Root { get; }

    public MemoryLogSink Capture { get; } = new();

    public Log Log { get; }

    public string File(string name) => Path.Combine(Root, name);

    /// <summary>Names of the files in the folder, sorted, for asserting what was kept or moved aside.</summary>
    public string[] Files()
    {
        var names = Directory.GetFiles(Root).Select(Path.GetFileName).Select(n => n!).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    public string[] Warnings() =>
        [.. Capture.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message)];

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
