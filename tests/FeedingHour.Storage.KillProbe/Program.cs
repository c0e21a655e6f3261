using FeedingHour.Engine.Core;
using FeedingHour.Engine.Storage;

// Usage: FeedingHour.Storage.KillProbe <folder>
// Loads the last record from the folder and brings the stored setting level with it, prints
// "start N", then saves records N+1, N+2, ... to both the save file and the stored settings as fast
// as it can, until something kills it; after its first whole pair it prints "saved N+1". Any log
// line goes to standard error, so the test can tell that no write ever failed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: FeedingHour.Storage.KillProbe <folder>");
    return 2;
}

var log = new Log(TextWriterLogSink.StandardError());
var paths = StoragePaths.InFolder(args[0]);
var save = SaveFile.Open(paths, log);
var settings = StoredSettings.Open(paths, log);

var count = save.Load<ProbeRecord>(ProbeRecord.Key)?.count ?? 0;

// A kill between a record and its setting leaves the setting one behind. Without this, a second kill
// in the same gap of the next run would leave it two behind, and the test could not tell that from
// a lost write. So every run starts level, before the test may kill it.
settings.SetInt(ProbeRecord.Key, count);
settings.Save();
Console.WriteLine($"start {count}");
Console.Out.Flush();

var first = true;
while (true)
{
    count++;
    save.Save(ProbeRecord.Key, ProbeRecord.For(count));

    // Written after the record, so a settings value of N means record N is on disk.
    settings.SetInt(ProbeRecord.Key, count);
    settings.Save();
    if (first)
    {
        first = false;
        Console.WriteLine($"saved {count}");
        Console.Out.Flush();
    }
}

/// <summary>
/// A record large enough (about 48 KiB) that a write takes a while, whose payload is a function of
/// its count, so any mix of two records or a cut-off one is plain to see.
/// </summary>
internal sealed class ProbeRecord
{
    public const string Key = "Probe";

    public int count;
    public string payload = "";

    public static ProbeRecord For(int count) => new() { count = count, payload = Payload(count) };

    public static string Payload(int count) =>
        string.Create(48 * 1024, count, static (span, n) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = (char)('a' + ((n + i) % 26));
            }
        });
}
