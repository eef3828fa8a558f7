/*
 * Turns the desktop game's command-line arguments into a DesktopOptions object, or into a one-line
 * error. TryParse walks the arguments once, left to right: it splits off an inline value, handles
 * the flags that take none, then fetches and checks a value for the rest. Rules that tie two flags
 * together run after the walk, so flag order does not matter to them. DevTuning.TryParse reads the
 * tuning list, and TryParseSize the window size.
 */
using System;
using System.Globalization;
using System.IO;

namespace Varnok.Desktop;

/// <summary>The desktop game's command-line flags.</summary>
public sealed class DesktopOptions
{
    public bool Dev { get; set; }
    /// <summary>
    /// Null means the flag was not given; otherwise TryParse has made this a full path, resolved
    /// against the working directory at parse time.
    /// </summary>
    public string? DataDir { get; set; }
    public Uri? Relay { get; set; }
    /// <summary>
    /// Zero means the flag was not given, since TryParse accepts only 1 or more.
    /// </summary>
    public int Frames { get; set; }
    public string? Screenshot { get; set; }
    public string? SplashScreenshot { get; set; }
    public string? Script { get; set; }
    public PlayMode? Play { get; set; }
    public string? Shots { get; set; }
    public DevTuning? Tune { get; set; }
    /// <summary>
    /// The help text repeats the default width and height as literal text, so a change here needs
    /// one there too.
    /// </summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Help { get; set; }
}

public static class CommandLine
{
    public const string Usage =
        "usage: Varnok.Desktop [--dev] [--data-dir DIR] [--relay URL] [--frames N] [--screenshot FILE.png] [--splash-screenshot FILE.png] [--size WxH] [--script FILE]" +
        " [--play duel|four|online] [--shots DIR] [--tune NAME=VALUE,...]";

    /// <summary>
    /// The indentation of the closing quotes is stripped from each line, and the two empty lines at
    /// the top end the usage line and leave one blank line below it.
    /// </summary>
    public const string Help = Usage + """


          --dev              development build (debug panel and options)
          --data-dir DIR     the data folder (preferences, logs, downloads); default: a per-user folder
          --relay URL        the relay server for online play (ws, wss, http or https)
          --frames N         quit after N frames
          --screenshot FILE  write a PNG of the last frame before quitting
          --splash-screenshot FILE
                             write a PNG during start-up, once the splash bar has climbed a little
          --size WxH         window size in pixels (default 1280x720)
          --script FILE      a smoke run's script of input steps and screenshots
          --play MODE        a scripted player plays one whole match from the menu (duel, four or online) and quits
          --shots DIR        where the scripted player's screenshots go (default: the data folder's screenshots)
          --tune LIST        development build: start with a shorter match, as name=value pairs of time-scale,
                             town-damage, unit-damage, damage, unit-speed, economy-tick

        exit codes: 0 normal end, 1 crash (crash log in the data folder), 2 bad command line,
          3 no window could be opened, 4 the data folder is in use by another copy of the game,
          5 the data folder cannot be used, 6 a screenshot could not be written,
          7 the scripted player's match did not reach its end
        """;

    /// <summary>
    /// Both limits are inclusive and apply to width and height separately.
    /// </summary>
    public const int MinSize = 320;
    public const int MaxSize = 16384;

    /// <summary>Parses the flags; on a bad flag returns false with the reason in <paramref name="error"/>.</summary>
    public static bool TryParse(string[] args, out DesktopOptions options, out string error)
    {
        // The options are filled in as the walk goes, so after a false return they may hold the
        // flags read before the bad one. A repeated flag overwrites its earlier value.
        options = new DesktopOptions();
        error = string.Empty;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=' only: "--tune=damage=2" gives the name "--tune" and the
            // value "damage=2". Requiring eq > 2 leaves "--=x" whole, so it is reported as
            // unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "-h":
                case "--help":
                    // The walk goes on after this, so a bad flag later in the line still makes the
                    // call fail.
                    options.Help = true;
                    continue;
                case "--dev":
                    if (inline is not null) { error = "--dev takes no value"; return false; }
                    options.Dev = true;
                    continue;
            }

            // Unknown names are refused before a value is looked for, so the error names the real
            // problem. A new flag with a value must be added both here and in the switch below;
            // added only here, its value would be read and dropped.
            if (name is not ("--data-dir" or "--relay" or "--frames" or "--screenshot" or "--splash-screenshot" or "--size" or "--script"
                or "--play" or "--shots" or "--tune"))
            {
                error = $"unknown argument '{arg}'";
                return false;
            }
            string? value = inline;
            if (value is null)
            {
                // A following argument that starts with "--" counts as the next flag, not as a
                // value. Such a value can still be given inline, after '='.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{name} needs a value";
                    return false;
                }
                // Moves the index on so that the loop does not read the value as a flag: with
                // "--frames 60 --dev", i goes from 0 to 1 and the next pass starts at "--dev".
                value = args[++i];
            }

            switch (name)
            {
                case "--data-dir":
                    // Tested before Path.GetFullPath, which throws on an empty path or a null
                    // character. An inline "--data-dir=" arrives here as an empty string.
                    if (string.IsNullOrWhiteSpace(value) || value.IndexOf('\0') >= 0) { error = "--data-dir needs a folder"; return false; }
                    options.DataDir = Path.GetFullPath(value);
                    break;
                case "--relay":
                    // Uri lower-cases the scheme, so one typed in capitals passes too.
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host) ||
                        uri.Scheme is not ("ws" or "wss" or "http" or "https"))
                    {
                        error = $"--relay needs an absolute ws, wss, http or https address, not '{value}'";
                        return false;
                    }
                    options.Relay = uri;
                    break;
                case "--frames":
                    // NumberStyles.None allows digits only, so signs, spaces and separators fail,
                    // as does a number too large for an int.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = $"--frames needs a whole number of 1 or more, not '{value}'";
                        return false;
                    }
                    options.Frames = frames;
                    break;
                case "--screenshot":
                case "--splash-screenshot":
                    if (string.IsNullOrWhiteSpace(value) || value.IndexOf('\0') >= 0 || !value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"{name} needs a file name ending in .png, not '{value}'";
                        return false;
                    }
                    // Both screenshot flags share the check above; only the name tells which
                    // option to set.
                    if (name == "--screenshot") options.Screenshot = Path.GetFullPath(value);
                    else options.SplashScreenshot = Path.GetFullPath(value);
                    break;
                case "--script":
                    if (string.IsNullOrWhiteSpace(value) || value.IndexOf('\0') >= 0) { error = "--script needs a file"; return false; }
                    options.Script = Path.GetFullPath(value);
                    break;
                case "--play":
                    options.Play = value switch
                    {
                        "duel" => PlayMode.Duel,
                        "four" => PlayMode.Four,
                        "online" => PlayMode.Online,
                        _ => null,
                    };
                    if (options.Play is null) { error = $"--play needs duel, four or online, not '{value}'"; return false; }
                    break;
                case "--shots":
                    if (string.IsNullOrWhiteSpace(value) || value.IndexOf('\0') >= 0) { error = "--shots needs a folder"; return false; }
                    options.Shots = Path.GetFullPath(value);
                    break;
                case "--tune":
                    // The callee writes its own message into error, and sets it back to empty on
                    // success.
                    if (!DevTuning.TryParse(value, out var tuning, out error)) return false;
                    options.Tune = tuning;
                    break;
                case "--size":
                    if (!TryParseSize(value, out int w, out int h))
                    {
                        error = $"--size needs WIDTHxHEIGHT in pixels ({MinSize} to {MaxSize}), not '{value}'";
                        return false;
                    }
                    options.Width = w;
                    options.Height = h;
                    break;
            }
        }
        // Checked only once the walk is over, so "--tune damage=2 --dev" is as good as the other
        // order.
        if (options.Tune is not null && !options.Dev)
        {
            error = "--tune is for development builds: give --dev too";
            return false;
        }
        if (options.Play is not null && options.Script is not null)
        {
            error = "--play and --script cannot be used together";
            return false;
        }
        if (options.Shots is not null && options.Play is null)
        {
            error = "--shots is the scripted player's folder: give --play too";
            return false;
        }
        return true;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(new[] { 'x', 'X' });
        // Refuses a missing separator (-1), a missing width ("x720") and a missing height
        // ("1280x").
        if (x <= 0 || x == text.Length - 1) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)) return false;
        // A second separator ends up in this half, so "800x600x2" fails on "600x2".
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        return width is >= MinSize and <= MaxSize && height is >= MinSize and <= MaxSize;
    }
}
