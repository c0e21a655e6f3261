using System.Diagnostics;
using System.Reflection;
using FeedingHour.Engine.Storage;

namespace FeedingHour.Engine.Tests.Storage;

/// <summary>Mirrors the kill probe's record; the probe's assembly is run, not referenced.</summary>
internal sealed class KillProbeRecord
{
    public int count = -1;
    public string payload = "";

    public static string Payload(int count)
    {
        var chars = new char[48 * 1024];
        for (var i = 0; i < chars.Length; i++)
        {
            chars[i] = (char)('a' + ((count + i) % 26));
        }

        return new string(chars);
    }
}

public class KillTests
{
    private static string ProbePath()
    {
        var path = typeof(KillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "KillProbe").Value!;
        Assert.True(File.Exists(path), $"the kill probe was not built at {path}");
        return path;
    }

    private static Process StartProbe(string probe, string folder)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(folder);
        return Process.Start(start)!;
    }

    [Fact]
    public void A_process_killed_in_the_middle_of_saving_leaves_the_old_or_the_new_record_never_an_error()
    {
        var probe = ProbePath();
        using var temp = new TempFolder();
        var paths = StoragePaths.InFolder(temp.Root);
        var random = new Random(20261223);
        var last = 0;

        for (var kill = 0; kill < 8; kill++)
        {
            using var process = StartProbe(probe, temp.Root);
            int moment;
            string errors;
            try
            {
                var errorText = process.StandardError.ReadToEndAsync();
                var started = process.StandardOutput.ReadLineAsync();
                Assert.True(started.Wait(TimeSpan.FromSeconds(20)), "the probe did not start");

                // The probe resumes from what the last kill left, so each round also checks its own load.
                Assert.Equal($"start {last}", started.Result);

                // Every other round, the first included (so there is a record to check from then
                // on), kills only once a save has gone through, so the record always moves on and
                // the kills land in steady saving; the others may land anywhere from the first
                // write on, the first save of a run included.
                if (kill % 2 == 0)
                {
                    var saved = process.StandardOutput.ReadLineAsync();
                    Assert.True(saved.Wait(TimeSpan.FromSeconds(20)), "the probe never saved");
                    Assert.Equal($"saved {last + 1}", saved.Result);
                }

                moment = random.Next(5, 300);
                Thread.Sleep(moment);
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                errors = errorText.Result;
            }
            finally
            {
                // The probe loops forever: never leave one running when an assertion above fails.
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                }
            }

            Assert.Equal("", errors);

            temp.Capture.Clear();
            var save = SaveFile.Open(paths, temp.Log);
            Assert.True(save.TryLoad<KillProbeRecord>("Probe", out var record), $"no record after a kill at {moment} ms");
            Assert.Equal(KillProbeRecord.Payload(record.count), record.payload);
            Assert.True(record.count >= last, $"record {record.count} is older than {last}");

            // The setting is written after its record: it names this record or the one before.
            var setting = StoredSettings.Open(paths, temp.Log).GetInt("Probe", -1);
            Assert.InRange(setting, record.count - 1, record.count);

            // Neither store needed its backup or found a bad file.
            Assert.Empty(temp.Capture.Lines);
            last = record.count;
        }

        Assert.True(last > 0, "the probe never completed a save");
        Assert.DoesNotContain(temp.Files(), f => f.Contains(".bad-", StringComparison.Ordinal));
    }
}
