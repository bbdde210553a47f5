/*
 * Declares the options, checks their values and builds the launch options from them. Create
 * attaches an action that runs Read on the parsed result and calls the given delegate only when
 * nothing was wrong; Parse goes through the same command and the same Read but starts nothing.
 * Read gathers its complaints in the caller's list instead of stopping at the first, so one run
 * can report several bad options. The option objects are static because Create registers them and
 * Read looks values up by the same instances.
 */
using System.CommandLine;
using System.Globalization;
using Kestrel.Desktop.Session;

namespace Kestrel.Desktop.Cli;

/// <summary>The program's options and their checks; turns arguments into <see cref="LaunchOptions"/>.</summary>
public static class CommandLine
{
    /// <summary>Window sides the window and its render targets can take (up to an 8K screen).</summary>
    public const int MinSide = 64, MaxSide = 7680;

    /// <summary>Years a --clock may start in: dates far out overflow the day arithmetic of rewards.</summary>
    public const int MinYear = 1970, MaxYear = 2999;

    /// <summary>
    /// Options with a value are declared as text, even the numbers and the date, so that Read does
    /// the converting and words the errors itself. Null means the option was not given.
    /// </summary>
    private static readonly Option<string?> Windowed = new("--windowed") { Description = "Window size WxH (default 1280x720)", HelpName = "WxH" };
    private static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start full screen (F11 or Alt+Enter toggles)" };
    private static readonly Option<bool> Msaa = new("--msaa") { Description = "Smooth edges with 4x multisampling (costly on software renderers)" };
    private static readonly Option<string?> Quality = new("--quality") { Description = "Picture quality: low, medium (default) or high; the settings page can change it", HelpName = "low|medium|high" };
    private static readonly Option<string?> Profile = new("--profile") { Description = "Profile folder (default: the XDG data folder)", HelpName = "DIR" };
    private static readonly Option<string?> Settings = new("--settings") { Description = "Settings file (default: settings.json in the --profile folder, else $XDG_CONFIG_HOME/kestrel-strike)", HelpName = "FILE" };
    private static readonly Option<bool> Headless = new("--headless") { Description = "No window and no audio device (for scripts)" };
    private static readonly Option<string?> Script = new("--script") { Description = "Play a scripted session and check its expectations", HelpName = "FILE" };
    private static readonly Option<string?> Clock = new("--clock") { Description = "Local clock start, e.g. 2026-01-05T10:00:00; it then moves with the frames", HelpName = "ISO" };
    private static readonly Option<string?> Seed = new("--seed") { Description = "Seed for the game's randomness", HelpName = "N" };
    private static readonly Option<string?> Host = new("--host") { Description = "Host application: scripted or desktop (default: desktop in a window, scripted headless)", HelpName = "scripted|desktop" };
    private static readonly Option<string?> Level = new("--level") { Description = "Development: open level N straight from the start-up scene", HelpName = "N" };
    private static readonly Option<string?> Lang = new("--lang") { Description = "Language of the texts: en or zh (default: the stored choice, then the system locale)", HelpName = "en|zh" };
    private static readonly Option<bool> ExitOnMenu = new("--exit-on-menu") { Description = "Development: quit after the main menu's first frame (start-up timing)", Hidden = true };

    /// <summary>The root command with every option; <paramref name="run"/> gets the checked options.</summary>
    public static RootCommand Create(Func<LaunchOptions, int> run)
    {
        var root = new RootCommand("Kestrel Strike");
        // An option has to be in this array to be accepted on the command line; declaring the
        // field alone does not register it.
        foreach (var o in new Option[] { Windowed, Fullscreen, Msaa, Quality, Profile, Settings, Headless, Script, Clock, Seed, Host, Level, Lang, ExitOnMenu })
            root.Options.Add(o);
        root.SetAction(result =>
        {
            var errors = new List<string>();
            var options = Read(result, errors);
            // A bad value ends with exit code 2 after each message has gone to standard error;
            // otherwise the exit code is whatever the delegate returns.
            if (errors.Count > 0 || options is null)
            {
                foreach (var e in errors) Console.Error.WriteLine($"kestrel: {e}");
                return 2;
            }
            return run(options);
        });
        return root;
    }

    /// <summary>Parses and checks arguments without running anything; errors name the bad option.</summary>
    public static LaunchOptions? Parse(string[] args, List<string> errors)
    {
        // The delegate here only satisfies Create: parsing does not invoke the action, so it is
        // not called.
        var result = Create(_ => 0).Parse(args);
        foreach (var e in result.Errors) errors.Add(e.Message);
        // Values are read only when the syntax was sound. The list should come in empty, since
        // entries already in it also make this return null.
        return errors.Count > 0 ? null : Read(result, errors);
    }

    /// <summary>
    /// Turns parsed values into launch options, or returns null once the list holds any error. It
    /// looks at the disk for the profile, settings and script paths but creates nothing.
    /// </summary>
    private static LaunchOptions? Read(ParseResult result, List<string> errors)
    {
        int width = 1280, height = 720;
        // Without the option the && stops before the call and 1280x720 stands. A failed parse
        // overwrites both numbers, which does no harm because the error added here makes the
        // method return null.
        if (result.GetValue(Windowed) is { } size && !TryParseSize(size, out width, out height))
            errors.Add($"--windowed wants WxH with both from {MinSide} to {MaxSide}, such as 1280x720 (got '{size}')");

        DateTime? clock = null;
        if (result.GetValue(Clock) is { } c)
        {
            if (TryParseClock(c, out var t)) clock = t;
            else errors.Add($"--clock wants a date and time from year {MinYear} to {MaxYear}, such as 2026-01-05T10:00:00 (got '{c}')");
        }

        // A seed may be any int, negative ones included, while levels count from 1 up to the size
        // of the catalogue.
        var seed = ReadInt(result.GetValue(Seed), "--seed", errors, int.MinValue, int.MaxValue);
        var level = ReadInt(result.GetValue(Level), "--level", errors, 1, Game.Level.LevelCatalogue.Count);

        var profile = result.GetValue(Profile);
        if (profile is not null)
        {
            // A folder that does not exist yet passes; only a blank name or the path of an
            // existing file is refused.
            if (profile.Trim().Length == 0) errors.Add("--profile wants a folder (got an empty name)");
            else if (File.Exists(profile)) errors.Add($"--profile wants a folder, '{profile}' is a file");
        }

        var headless = result.GetValue(Headless);
        // The default follows --headless, and an explicit --host then overrides it, so a headless
        // session can still use the desktop host. The names are matched exactly: 'Desktop' is an
        // error.
        var host = headless ? HostKind.Scripted : HostKind.Desktop;
        switch (result.GetValue(Host))
        {
            case null: break;
            case "scripted": host = HostKind.Scripted; break;
            case "desktop": host = HostKind.Desktop; break;
            case var other: errors.Add($"--host is scripted or desktop (got '{other}')"); break;
        }

        var lang = result.GetValue(Lang);
        if (lang is not null && !Kestrel.Game.Texts.Languages.TryParse(lang, out _)) errors.Add($"--lang is en or zh (got '{lang}')");

        Kestrel.Engine.Rendering.RenderQuality? quality = null;
        if (result.GetValue(Quality) is { } q)
        {
            if (Kestrel.Engine.Rendering.RenderQualities.TryParse(q, out var parsed)) quality = parsed;
            else errors.Add($"--quality is low, medium or high (got '{q}')");
        }

        var script = result.GetValue(Script);
        if (script is not null && !File.Exists(script)) errors.Add($"--script: no file '{script}'");
        // The settings file need not exist yet, unlike the script above, which must.
        if (result.GetValue(Settings) is { } sf && (sf.Length == 0 || Directory.Exists(sf)))
            errors.Add($"--settings wants a file, not '{sf}'");
        if (headless && result.GetValue(Fullscreen)) errors.Add("--headless and --fullscreen exclude each other");

        // The one gate for all the checks above: past this point every given value has been
        // accepted, and a null means that the option was left out.
        if (errors.Count > 0) return null;
        // The profile path is made absolute here, so a later change of working directory cannot
        // move it. The language is trimmed and lower-cased, so the session gets one spelling.
        return new LaunchOptions
        {
            Width = width,
            Height = height,
            Fullscreen = result.GetValue(Fullscreen),
            WindowGiven = result.GetValue(Windowed) is not null || result.GetValue(Fullscreen),
            Msaa = result.GetValue(Msaa),
            Headless = headless,
            Script = script,
            ExitOnMenu = result.GetValue(ExitOnMenu),
            Session = new SessionOptions
            {
                ProfileDirectory = profile is null ? null : Path.GetFullPath(profile),
                SettingsFile = result.GetValue(Settings),
                ClockStart = clock,
                Seed = seed,
                Host = host,
                StartLevel = level,
                Headless = headless,
                Language = lang?.Trim().ToLowerInvariant(),
                Quality = quality,
            },
        };
    }

    /// <summary>
    /// Null comes back both for a missing option and for a refused one; only the added error tells
    /// them apart. With limits 1 and 5, '3' gives 3, while '0', '6' and 'abc' each add an error.
    /// </summary>
    private static int? ReadInt(string? text, string name, List<string> errors, int min, int max)
    {
        if (text is null) return null;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
        // The lowest int as minimum stands for no limit, so the message leaves the range out.
        errors.Add(min == int.MinValue ? $"{name} wants an integer (got '{text}')" : $"{name} wants an integer from {min} to {max} (got '{text}')");
        return null;
    }

    /// <summary>An invariant date and time within <see cref="MinYear"/>–<see cref="MaxYear"/>.</summary>
    public static bool TryParseClock(string text, out DateTime time) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out time)
        && time.Year is >= MinYear and <= MaxYear;

    /// <summary>
    /// Accepts '1280x720' and ' 1280X720 ', but not '1280 x 720' or '+1280x720', since the digits
    /// may carry no sign or inner spaces. Use the numbers only when this returns true: '1280x10'
    /// returns false yet leaves 1280 and 10 in them.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Both are set first because the && chain can stop before either TryParse has assigned
        // them, as with '1280', which has a single part.
        width = height = 0;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= MinSide && height >= MinSide && width <= MaxSide && height <= MaxSide;
    }
}
