using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Frosting.Desktop.Tests;

[Collection("window")]
public class WindowMemoryTests
{
    [Fact]
    public void The_album_camera_keeps_only_the_meshes_of_its_last_photo()
    {
        var dir = Directory.CreateTempSubdirectory("frosting-memory-").FullName;
        var log = Path.Combine(dir, "frosting.log");
        var psi = new ProcessStartInfo("/usr/bin/xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", GameProcess.GameDll,
                     // A screenshot run steps the game a tenth of a second a frame, so the bot gets through cakes quickly;
                     // it is stopped once the log reports the photos, long before its last frame.
                     "--screenshot", Path.Combine(dir, "s.png"), "--frames", "1000000", "--autoplay", "--seed", "3",
                     "--data-dir", dir, "--windowed", "640x360" })
            psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["FROSTING_PROBE_HZ"] = "10";
        psi.Environment["FROSTING_MSAA"] = "0";
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var photo = new Regex(@"album photo (\S+): (\d+) meshes drawn, (\d+) kept");
        List<Match> photos = new();
        var until = DateTime.UtcNow.AddSeconds(170);
        try
        {
            while (photos.Count < 3 && DateTime.UtcNow < until && !p.HasExited)
            {
                Thread.Sleep(250);
                if (!File.Exists(log)) continue;
                using var read = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                photos = photo.Matches(new StreamReader(read).ReadToEnd()).ToList();
            }
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        Assert.True(photos.Count >= 3, $"only {photos.Count} album photos were reported");
        // Each cake's photo holds on to its own meshes only: the cakes photographed before are gone from the scene.
        foreach (var m in photos)
            Assert.True(m.Groups[2].Value == m.Groups[3].Value, $"{m.Groups[1].Value}: {m.Groups[2].Value} meshes drawn but {m.Groups[3].Value} kept");
    }
}
