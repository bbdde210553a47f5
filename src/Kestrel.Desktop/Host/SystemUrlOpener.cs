using System.ComponentModel;
using System.Diagnostics;
using Kestrel.Engine;
using Kestrel.Engine.Services;

namespace Kestrel.Desktop.Host;

/// <summary>
/// Opens web and mail addresses with the desktop's handler (xdg-open), started directly with the address as
/// its only argument, never through a shell. Anything else (files, other schemes, malformed text) is refused.
/// Every address is also recorded. The answer, opened or not, comes back on the game's thread.
/// </summary>
public sealed class SystemUrlOpener(RecordingUrlOpener record) : IUrlOpener
{
    public const string DefaultCommand = "xdg-open";

    /// <summary>The program that opens addresses.</summary>
    public string Command { get; init; } = DefaultCommand;

    /// <summary>Where answers are posted; set once the game runs.</summary>
    public GameRuntime? Runtime { get; set; }

    /// <summary>The address and whether the system took it, on the game's thread.</summary>
    public event Action<string, bool>? Answered;

    public static bool IsOpenable(string? url) =>
        !string.IsNullOrWhiteSpace(url) && url.Length <= 2048 && !url.Any(char.IsControl) && !url.Any(char.IsWhiteSpace)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme is "http" or "https" ? !string.IsNullOrEmpty(uri.Host) : uri.Scheme == "mailto");

    public void Open(string url)
    {
        record.Open(url);
        if (!IsOpenable(url))
        {
            Answer(url, false);
            return;
        }
        try
        {
            var start = new ProcessStartInfo(Command) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(url);
            var process = Process.Start(start);
            if (process is null) { Answer(url, false); return; }
            // Drained so a chatty handler never blocks on a full pipe.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            _ = WaitAndAnswer(process, url);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Answer(url, false);
        }
    }

    private async Task WaitAndAnswer(Process process, string url)
    {
        try
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            Answer(url, process.ExitCode == 0);
        }
        catch (InvalidOperationException) { Answer(url, false); }
        finally { process.Dispose(); }
    }

    private void Answer(string url, bool ok)
    {
        if (Runtime is { IsDisposed: false } rt) rt.Post(() => Answered?.Invoke(url, ok));
        else Answered?.Invoke(url, ok);
    }
}
