/*
 * Picks a command by the first argument and hands it the remaining ones; anything else prints
 * usage and returns 2.
 */
namespace Publisher;

public static class Program
{
    public static int Main(string[] args) => args.Length == 0 ? Usage() : args[0] switch
    {
        "serve" => Server.ServeCommand.Run(args[1..]),
        "pack" => Packer.PackCommand.Run(args[1..]),
        _ => Usage(),
    };

    private static int Usage()
    {
        Console.Error.WriteLine("usage: publisher <serve|pack> [options]");
        return 2;
    }
}
