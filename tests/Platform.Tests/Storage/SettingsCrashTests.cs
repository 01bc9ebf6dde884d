/*
 * Each round starts the child on one shared folder, reads its output to learn which values it
 * claims to have saved, kills it, drains what it had still printed and opens a SettingsStore on
 * what is left. The folder and the reported dictionary live through all rounds, so a later round
 * also checks that earlier values were not lost. This relies on the child printing a "wrote" line
 * only after that save is done, and on its values for a key not going down between rounds.
 */
using System.Diagnostics;
using System.Globalization;
using CalmToybox.Platform.Storage;
using Xunit.Abstractions;

namespace CalmToybox.Platform.Tests.Storage;

/// <summary>
/// Kills a process that keeps saving settings (tests/SettingsChild) at random moments and checks
/// after every kill that the file reads back whole, holding at least every value the process had
/// reported as saved.
/// </summary>
public sealed class SettingsCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int Rounds = 20;
    /// <summary>
    /// Bounds the wait for each line, so a child that hangs fails the test with a TimeoutException
    /// instead of stalling the run.
    /// </summary>
    private static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan RoundBudget = TimeSpan.FromSeconds(20);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Saves_survive_the_game_being_killed_at_any_moment()
    {
        var child = ChildAssembly();
        // The fixed seed repeats the same delays and line counts, though the exact instant of each
        // kill still depends on scheduling.
        var random = new Random(271828);
        var reported = new Dictionary<string, int>(StringComparer.Ordinal);
        var clock = Stopwatch.StartNew();
        var rounds = 0;
        var killedMidSave = 0;

        // At least five rounds run however slow the machine is; after that the loop ends at 20
        // rounds or once 20 seconds have passed. If five rounds take 25 seconds, it stops at five.
        while (rounds < Rounds && (rounds < 5 || clock.Elapsed < RoundBudget))
        {
            rounds++;
            using (var process = StartChild(child))
            {
                try
                {
                    // A third of the rounds kill during start-up or the first saves, before anything is read.
                    if (random.Next(3) == 0)
                    {
                        await Task.Delay(random.Next(20, 150));
                    }
                    else
                    {
                        var ready = await ReadLine(process);
                        Assert.StartsWith("ready ", ready, StringComparison.Ordinal);
                        var lines = random.Next(0, 40);
                        for (var i = 0; i < lines; i++)
                        {
                            Record(await ReadLine(process), reported);
                        }

                        // Waiting 0 to 3 ms after the last line read moves the kill to different
                        // points within the saves that follow.
                        await Task.Delay(random.Next(0, 4));
                    }
                }
                finally
                {
                    // Done in the finally block so that a failed assertion or a timeout does not
                    // leave a child running and writing into the folder.
                    process.Kill(entireProcessTree: true);
                }

                // The child must be gone before the folder is examined, or it could still be
                // changing the files.
                await process.WaitForExitAsync();
                string? rest;
                // Lines already in the pipe outlive the kill and are reported saves too, so they
                // count.
                while ((rest = await process.StandardOutput.ReadLineAsync()) is not null)
                {
                    Record(rest, reported);
                }
            }

            using var log = new RecordedLog();
            var temp = Path.Combine(_folder.Path, "settings.txt.tmp");
            // Looked for before the store is opened, because opening a store removes a leftover
            // temporary file.
            if (File.Exists(temp))
            {
                killedMidSave++;
            }

            var store = new SettingsStore(_folder.Path, log.Log);
            Assert.Empty(log.Lines);
            foreach (var (key, value) in reported)
            {
                // The file may be ahead of the reports, as a kill can fall between a save and its
                // "wrote" line, so the test asks for at least the value, not the exact one.
                Assert.True(store.GetInt(key, 0) >= value, $"round {rounds}: {key} reads {store.GetInt(key, 0)}, but {value} was reported saved");
            }
        }

        // Without a single report the loop above would have compared nothing and the test would
        // pass for no reason.
        Assert.NotEmpty(reported);
        Assert.Empty(Directory.GetFileSystemEntries(_folder.Path, "settings.corrupt-*"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rounds} kills in {clock.Elapsed.TotalSeconds:0.00} s, {killedMidSave} left a temporary file, highest value reported {reported.Values.Max()}"));
    }

    private static void Record(string? line, Dictionary<string, int> reported)
    {
        // A null line means the child's output ended while more was expected, so it stopped by
        // itself before the kill.
        Assert.NotNull(line);
        Assert.False(line.StartsWith("log ", StringComparison.Ordinal), "the saving process logged: " + line);
        var parts = line.Split(' ');
        if (parts is ["wrote", var key, var text] && int.TryParse(text, CultureInfo.InvariantCulture, out var value))
        {
            // Keeps the highest value. A last line cut by the kill, say "wrote key 12" from 123,
            // still parses but can only give a lower number, which does no harm.
            reported[key] = Math.Max(value, reported.GetValueOrDefault(key));
        }
    }

    private static async Task<string?> ReadLine(Process process) =>
        await process.StandardOutput.ReadLineAsync().WaitAsync(LineTimeout);

    private Process StartChild(string child)
    {
        // Redirecting the output requires UseShellExecute to be off.
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(_folder.Path);
        return Process.Start(start) ?? throw new InvalidOperationException("could not start " + child);
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    // The child is built next to this project (a project reference without the assembly), with
    // the same configuration and target framework: tests/SettingsChild/bin/<configuration>/<tfm>.
    private static string ChildAssembly()
    {
        var tfmFolder = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = tfmFolder.Parent!;
        // From tests/<project>/bin/<configuration>/<tfm>, the three steps up from the
        // configuration folder pass bin and the project folder and end at tests.
        var testsFolder = configuration.Parent!.Parent!.Parent!;
        var child = Path.Combine(testsFolder.FullName, "SettingsChild", "bin", configuration.Name, tfmFolder.Name, "CalmToybox.SettingsChild.dll");
        Assert.True(File.Exists(child), "settings child process not built at " + child);
        return child;
    }
}
