namespace Publisher.Packer;

/// <summary>
/// publisher pack GAME --version V --out DIR [--overlay DIR]... [--base OLDDIR] [--server-only]
///                    [--package-version P] [--flag-line F] [--luajit PATH]
/// </summary>
/// <remarks>
/// A hot-update demonstration packs twice into the same folder: first the package version, then
/// a later version over an overlay, as server trees only, with the first pack as its base:
/// <code>
///   publisher pack game --version 1.0.0 --out out
///   publisher pack game --version 1.0.1 --overlay game/v2 --base out --server-only --out out
/// </code>
/// </remarks>
public static class PackCommand
{
    public const string Usage =
        "usage: publisher pack GAME --version V --out DIR [--overlay DIR]... [--base OLDDIR] [--server-only]\n" +
        "                      [--package-version P] [--flag-line F] [--luajit PATH]";

    public static int Run(string[] args)
    {
        PackOptions o;
        try { o = Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            new GamePacker(o).Run();
            PictureMaker.WriteAll(o.OutDir);
            return 0;
        }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("pack failed: " + e.Message);
            return 1;
        }
    }

    public static PackOptions Parse(string[] args)
    {
        var o = new PackOptions();
        string? game = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            switch (args[i])
            {
                case "--version": o.Version = Value(); break;
                case "--out": o.OutDir = Value(); break;
                case "--overlay": o.Overlays.Add(Value()); break;
                case "--base": o.BaseDir = Value(); break;
                case "--server-only": o.ServerOnly = true; break;
                case "--package-version": o.PackageVersion = Value(); break;
                case "--flag-line": o.FlagLine = Value(); break;
                case "--luajit": o.Luajit = Value(); break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || game != null) throw new ArgumentException("unexpected " + args[i]);
                    game = args[i];
                    break;
            }
        }
        if (game == null || o.Version.Length == 0 || o.OutDir.Length == 0) throw new ArgumentException("GAME, --version and --out are required");
        o.GameDir = Path.GetFullPath(game);
        o.OutDir = Path.GetFullPath(o.OutDir);
        o.Overlays = o.Overlays.Select(Path.GetFullPath).ToList();
        if (o.BaseDir != null) o.BaseDir = Path.GetFullPath(o.BaseDir);
        return o;
    }
}
