using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Kestrel.Game.Profile;

namespace Kestrel.Game.Tests.Profile;

/// <summary>Kills a real writing process with SIGKILL and checks what the file holds afterwards.</summary>
public sealed class ProfileCrashTests : IDisposable
{
    private readonly ProfileFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static string ProbePath() =>
        typeof(ProfileCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "ProfileCrashProbe").Value!;

    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host) return host;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>Rounds of kill and reopen; KESTREL_CRASH_ROUNDS raises it for a longer run (100 for a release check).</summary>
    private static int Rounds() =>
        int.TryParse(Environment.GetEnvironmentVariable("KESTREL_CRASH_ROUNDS"), out var n) && n > 0 ? n : 6;

    [Fact]
    public void Killing_the_writer_leaves_a_profile_that_opens_with_whole_frames_only()
    {
        var probe = ProbePath();
        Assert.True(File.Exists(probe), $"crash probe not built at {probe}");
        var rng = new Random(12345);
        var lastSeen = 0;
        var rounds = Rounds();
        for (var round = 0; round < rounds; round++)
        {
            var committed = RunAndKill(probe, killAfterMs: rng.Next(5, 250), minFrames: 1 + round % 6 * 20);

            using var p = ProfileStore.Open(_folder.Path);
            Assert.Null(p.RecoveryMessage);
            var a = p.ReadInt("A");
            Assert.Equal(a, p.ReadInt("B"));
            Assert.Equal(a.ToString(CultureInfo.InvariantCulture), p.ReadString("C"));
            // D exists exactly on odd frames: a removal is part of its frame too.
            Assert.Equal(a % 2 == 1, p.Contains("D"));
            if (a % 2 == 1) Assert.Equal(a, p.ReadInt("D"));
            // Every frame reported as committed before the kill is there; at most one more may be.
            Assert.InRange(a, committed, committed + 1);
            Assert.True(a > lastSeen, $"round {round}: no progress ({a} after {lastSeen})");
            lastSeen = a;
        }
    }

    /// <summary>Runs the probe until it has committed <paramref name="minFrames"/> frames, waits, kills it; returns the last frame it reported.</summary>
    private int RunAndKill(string probe, int killAfterMs, int minFrames)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(_folder.Path);
        using var proc = Process.Start(psi)!;
        var last = 0;
        var frames = 0;
        var reachedMin = new ManualResetEventSlim();
        proc.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith("committed ", StringComparison.Ordinal))
            {
                Volatile.Write(ref last, int.Parse(line.AsSpan(10), CultureInfo.InvariantCulture));
                if (Interlocked.Increment(ref frames) >= minFrames) reachedMin.Set();
            }
        };
        proc.BeginOutputReadLine();
        try
        {
            if (!reachedMin.Wait(TimeSpan.FromSeconds(20)))
            {
                proc.Kill();
                Assert.Fail("probe never committed: " + proc.StandardError.ReadToEnd());
            }
            Thread.Sleep(killAfterMs);
            proc.Kill(); // SIGKILL on Linux: no finally blocks, no Dispose
        }
        finally
        {
            if (!proc.HasExited) proc.Kill();
            proc.WaitForExit();
        }
        return Volatile.Read(ref last);
    }
}
