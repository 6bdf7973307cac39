/*
 * Starts the game three times on one data folder and follows its navigation cache through the
 * console output and the file itself. The first run bakes and stores the surface, the second must
 * read it, and the third meets a shortened file and must bake again. The order matters, since each
 * run depends on the file the previous step left in the folder.
 */
using System.Diagnostics;
using Dusklight.App;

namespace Dusklight.Tests.Desktop;

/// <summary>The game keeps a level's navigation surface in its data folder and reads it at the next start.</summary>
public sealed class NavigationCacheRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("dusklight-navrun-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Run()
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { DesktopRunTests.GameAssembly(), "--headless", "--level", "2", "--frames", "20", "--bench", "--data-dir", dir }) info.ArgumentList.Add(a);
        using var game = Process.Start(info)!;
        // Error output is read in the background while standard output is read to its end; reading
        // them one after the other could deadlock when the unread pipe fills up.
        var error = game.StandardError.ReadToEndAsync();
        string output = game.StandardOutput.ReadToEnd();
        Assert.True(game.WaitForExit(120_000), "the run did not end");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {error.Result}");
        return output;
    }

    [Fact]
    public void The_second_start_reads_the_surface_the_first_baked_and_a_damaged_file_is_baked_again()
    {
        string first = Run();
        Assert.Contains("Navigation surface baked and kept in", first, StringComparison.Ordinal);
        Assert.Contains("Bench: navigation surface: baked", first, StringComparison.Ordinal);
        // Exactly one cache file may exist after one level has been loaded, and its path is reused
        // for the damage below.
        string file = Assert.Single(Directory.GetFiles(Path.Combine(dir, Program.CacheFolderName), "nav-*.bin"));

        string second = Run();
        Assert.DoesNotContain("Navigation surface baked", second, StringComparison.Ordinal);
        Assert.DoesNotContain("Navigation cache", second, StringComparison.Ordinal);
        Assert.Contains("Bench: navigation surface: read from its cache file", second, StringComparison.Ordinal);

        var bytes = File.ReadAllBytes(file);
        // Dropping the last 100 bytes leaves the beginning of the file intact, so the damage has
        // to be noticed from what is missing at the end.
        File.WriteAllBytes(file, bytes[..(bytes.Length - 100)]);
        string third = Run();
        Assert.Contains("is damaged or cut short", third, StringComparison.Ordinal);
        Assert.Contains("Bench: navigation surface: baked", third, StringComparison.Ordinal);
        // Equality with the first run's bytes shows that the damaged file was replaced and that
        // baking the same level gives the same result.
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }
}
