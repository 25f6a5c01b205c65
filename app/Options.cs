/*
 * Turns the command line into one Options object that the host reads to set itself up. Parse walks
 * the arguments once, lets an option that takes a value consume the argument after it, and
 * collects complaints in Errors rather than throwing. A rejected value leaves a default or minimum
 * in its field, so Errors has to be checked before the other fields are used. DefaultDataDir
 * supplies a directory for when DataDir stays null.
 */
using System.Globalization;

namespace App;

/// <summary>Command-line options of the host.</summary>
public sealed class Options
{
    public bool Headless;
    /// <summary>
    /// In the headless loop 0 means no limit, and the run then ends only on a quit request.
    /// </summary>
    public int Frames;
    public int Width = 1920;
    public int Height = 1080;
    public string? DataDir;
    public string? PackageDir;
    public string? Screenshot;
    /// <summary>Seconds per frame of the fixed clock in headless mode; 0 uses the real clock.</summary>
    public float FixedDt = 1f / 30f;
    /// <summary>
    /// Null leaves AppConst.UpdateMode as it is; only an explicit on or off overrides it.
    /// </summary>
    public bool? UpdateMode;
    public readonly List<string> SdkMessages = new();
    public bool HiddenWindow;
    /// <summary>
    /// An empty string in this list marks a request for help and is not printed as an error.
    /// </summary>
    public readonly List<string> Errors = new();

    public static string Usage =>
        "usage: gamehost [--headless] [--frames N] [--width W --height H] [--data DIR] [--package DIR]\n" +
        "                [--screenshot FILE.png] [--fixed-dt SECONDS | --realtime] [--update on|off]\n" +
        "                [--sdk-message TEXT]... [--hidden]";

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so a value is not read again as an option: for "--frames
            // 5" at i = 0 it returns "5" with i = 1, and the loop goes on at 2.
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                o.Errors.Add($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--hidden": o.HiddenWindow = true; break;
                case "--realtime": o.FixedDt = 0; break;
                case "--frames": o.Frames = Int(Next(), a, o, 0); break;
                case "--width": o.Width = Int(Next(), a, o, 64); break;
                case "--height": o.Height = Int(Next(), a, o, 64); break;
                case "--data": o.DataDir = Next(); break;
                case "--package": o.PackageDir = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--sdk-message": { var m = Next(); if (m != null) o.SdkMessages.Add(m); break; }
                case "--update":
                {
                    var v = Next();
                    if (v is "on" or "off") o.UpdateMode = v == "on";
                    else o.Errors.Add("--update takes on or off");
                    break;
                }
                case "--fixed-dt":
                {
                    var v = Next();
                    // Both bounds are exclusive, so 0 is refused here and the real clock is chosen
                    // with --realtime.
                    if (v != null && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0 && f < 10) o.FixedDt = f;
                    else o.Errors.Add("--fixed-dt takes seconds between 0 and 10");
                    break;
                }
                case "-h": case "--help": o.Errors.Add(""); break;
                default: o.Errors.Add("unknown option " + a); break;
            }
        }
        return o;
    }

    /// <summary>
    /// Returns min on bad input so that parsing can go on and gather further errors: "--width 10"
    /// gives 64 and one error. A null v adds nothing, because Next has already recorded the missing
    /// value.
    /// </summary>
    private static int Int(string? v, string name, Options o, int min)
    {
        if (v != null && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min) return n;
        if (v != null) o.Errors.Add($"{name} takes a whole number of at least {min}");
        return min;
    }

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // An empty XDG_DATA_HOME counts as unset and falls back to .local/share under the home
        // directory.
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "gamehost");
    }
}
