/*
 * Checks SystemUrlOpener in two steps: which addresses IsOpenable lets through, and what Open
 * reports after handing one to a handler command. OpenWith turns the Answered event into a return
 * value by waiting for it. The commands true and false serve as handlers that succeed or fail, and
 * the last test writes a small shell script that records the arguments it receives.
 */
using Kestrel.Desktop.Host;
using Kestrel.Engine.Services;

namespace Kestrel.Desktop.Tests.Host;

public sealed class SystemUrlOpenerTests
{
    /// <summary>
    /// Accepted are http, https and mailto. An https address without a host, one containing a space
    /// or a line break, and text that looks like a command option are refused.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.kestrelstrike.game", true)]
    [InlineData("http://example.com/a?b=c#d", true)]
    [InlineData("mailto:support@kestrel-strike.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.com/ ; rm -rf ~", false)]
    [InlineData("https://example.com/\nsecond", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_addresses_are_handed_on(string url, bool openable) =>
        Assert.Equal(openable, SystemUrlOpener.IsOpenable(url));

    private static (bool Ok, List<string> Recorded) OpenWith(string command, string url)
    {
        var record = new RecordingUrlOpener();
        var opener = new SystemUrlOpener(record) { Command = command };
        using var answered = new ManualResetEventSlim();
        var ok = false;
        // The handler is attached before Open, so an answer that comes at once is not missed. The
        // result is stored before the event is set, so it is in place when the wait ends.
        opener.Answered += (_, o) => { ok = o; answered.Set(); };
        opener.Open(url);
        Assert.True(answered.Wait(TimeSpan.FromSeconds(10)), "no answer");
        return (ok, record.Opened);
    }

    [Theory]
    // The handler's exit code is the answer; a missing handler and a refused address are a "no" too.
    [InlineData("true", "https://example.com/", true)]
    [InlineData("false", "https://example.com/", false)]
    [InlineData("/nonexistent/xdg-open", "https://example.com/", false)]
    [InlineData("true", "file:///etc/passwd", false)]
    public void The_answer_says_whether_the_system_took_the_address(string command, string url, bool expected)
    {
        var (ok, recorded) = OpenWith(command, url);
        Assert.Equal(expected, ok);
        // The inner opener records the address in each of these cases, even when it was refused or
        // the handler is missing.
        Assert.Equal([url], recorded);
    }

    [Fact]
    public void The_address_reaches_the_handler_as_one_argument_without_a_shell()
    {
        var folder = Directory.CreateTempSubdirectory("kestrel-url-");
        try
        {
            // A stand-in handler that writes its arguments, one a line.
            var handler = Path.Combine(folder.FullName, "handler");
            var log = Path.Combine(folder.FullName, "args");
            File.WriteAllText(handler, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{log}'; done\n");
            // The script can only be started with execute permission, and this call is not
            // supported on Windows.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(handler, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // A shell would expand $(...), split at & and strip the quotes. Finding the address
            // unchanged as the only line of the log shows that none of this happened.
            const string url = "https://example.com/a?b=$(touch%20x)&c='d'";
            var (ok, _) = OpenWith(handler, url);
            Assert.True(ok);
            Assert.Equal([url], File.ReadAllLines(log));
        }
        finally { folder.Delete(recursive: true); }
    }
}
