using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Engine.Desktop.Tests;

/// <summary>
/// The game in its own process and window, played with xdotool and then killed without warning:
/// the save it wrote after its last move holds every move.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class GameKillTests(VirtualDisplay display)
{
    private static string? OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    private static string Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(20_000);
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return output;
    }

    /// <summary>The history entries of the save in the data folder's preferences, or -1 when there is none.</summary>
    private static int SavedMoves(string dataDir)
    {
        var file = Path.Combine(dataDir, "preferences.json");
        if (!File.Exists(file)) return -1;
        using var prefs = JsonDocument.Parse(File.ReadAllText(file));
        if (!prefs.RootElement.GetProperty("entries").TryGetProperty("klondike.save", out var entry)) return -1;
        using var save = JsonDocument.Parse(entry.GetProperty("value").GetString()!);
        return save.RootElement.GetProperty("history").GetArrayLength();
    }

    [SkippableFact]
    public void A_game_killed_after_three_draws_has_all_three_in_its_save()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        var xdotool = OnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        var game = typeof(Klondike.Game.Program).Assembly.Location;
        var data = Directory.CreateTempSubdirectory("klondike-kill-test").FullName;
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--data-dir", data }) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display.Display ?? Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        using var child = Process.Start(info)!;
        child.OutputDataReceived += (_, _) => { };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            var window = Run(xdotool!, "search", "--sync", "--pid", child.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
            var geometry = Run(xdotool!, "getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
            // The stock, top left of the portrait table (the window keeps the 640 x 1136 aspect).
            var x = (int)(geometry["WIDTH"] * 55 / 640.0);
            var y = (int)(geometry["HEIGHT"] * 115 / 1136.0);
            // the deal's flight lands first; the table takes clicks during it too, but the save we count begins with the deal
            var deadline = Stopwatch.StartNew();
            while (SavedMoves(data) < 0 && deadline.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(100);
            Assert.True(SavedMoves(data) >= 0, "the game never saved its deal");
            Thread.Sleep(1500);
            // Each draw is seen saved before the next; the window's first click may only focus it,
            // so a click that changed nothing is sent once more.
            for (var i = 1; i <= 3; i++)
            {
                for (var attempt = 0; attempt < 2 && SavedMoves(data) < i; attempt++)
                {
                    Run(xdotool!, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");
                    deadline.Restart();
                    while (SavedMoves(data) < i && deadline.Elapsed < TimeSpan.FromSeconds(4)) Thread.Sleep(50);
                }
                Thread.Sleep(400);
            }
            child.Kill();
            child.WaitForExit(10_000);

            // Killed without a word: the save on disk holds the three draws (automatic moves join them).
            Assert.Equal(3, SavedMoves(data));

            // The next start resumes that game: it reads the save and writes it back unchanged.
            var again = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { game, "--headless", "--frames", "30", "--data-dir", data }) again.ArgumentList.Add(a);
            using var second = Process.Start(again)!;
            var log = second.StandardOutput.ReadToEndAsync();
            var err = second.StandardError.ReadToEndAsync();
            Assert.True(second.WaitForExit(60_000), "the second start did not end");
            Assert.Equal(0, second.ExitCode);
            Assert.DoesNotContain("could not be read", log.Result + err.Result, StringComparison.Ordinal);
            Assert.Equal(3, SavedMoves(data));
        }
        finally
        {
            if (!child.HasExited) child.Kill();
            Directory.Delete(data, recursive: true);
        }
    }
}
